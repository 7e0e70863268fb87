/*
 * Runs each batch operation of LuaBatchUtils against real scene objects through one table, so that
 * a single pair of theories covers them. A theory looks its operation up by name, builds an array
 * of the element kind it takes, runs it and asks the table whether the renderers changed. Test
 * data carries only names, and the objects are made inside the test while its scene exists.
 */
using KernoEngine.Core;
using KernoEngine.Rendering;
using KernoFramework.Tests.UI;

namespace Prismel.Tests.Scripting.Utilities;

public sealed class LuaBatchUtilsTests : IDisposable
{
    readonly ButtonScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>An operation, whether it takes scene objects (else components), and whether its setting reached a renderer's object.</summary>
    sealed record Operation(bool TakesSceneObjects, Action<EngineObject?[]> Run, Func<MeshRenderer, bool> Applied);

    /// <summary>
    /// The values set (7, 9, false) must differ from what a new renderer has: the failure test
    /// expects Applied to be false for an element that was not reached.
    /// </summary>
    static readonly Dictionary<string, Operation> Operations = new()
    {
        ["SetLayer"] = new(true, a => LuaBatchUtils.SetLayer(Objects(a), 7), r => r.SceneObject.Layer == 7),
        ["SetLayerByComponent"] = new(false, a => LuaBatchUtils.SetLayerByComponent(Components(a), 7), r => r.SceneObject.Layer == 7),
        ["SetActive"] = new(true, a => LuaBatchUtils.SetActive(Objects(a), false), r => !r.SceneObject.ActiveSelf),
        ["SetActiveByComponent"] = new(false, a => LuaBatchUtils.SetActiveByComponent(Components(a), false), r => !r.SceneObject.ActiveSelf),
        ["SetEnabled"] = new(false, a => LuaBatchUtils.SetEnabled(Components(a), false), r => !r.Enabled),
        ["RendererSetEnabled"] = new(false, a => LuaBatchUtils.RendererSetEnabled(Components(a), false), r => !r.Enabled),
        ["RendererSetSortingOrder"] = new(false, a => LuaBatchUtils.RendererSetSortingOrder(Components(a), 9), r => r.SortingOrder == 9),
    };

    public static TheoryData<string> OperationNames => [.. Operations.Keys];

    /// <summary>
    /// Pairs each operation with the elements it must reject: 7 operations times 2, plus 3 and 2
    /// wrong kinds, gives 19 cases. Plain is not paired with SetEnabled, because only the renderer
    /// operations are expected to refuse a plain Behaviour.
    /// </summary>
    public static TheoryData<string, string> BadElements()
    {
        var cases = new TheoryData<string, string>();
        foreach (var name in Operations.Keys)
        {
            cases.Add(name, "empty");
            cases.Add(name, "destroyed");
        }
        foreach (var name in new[] { "SetEnabled", "RendererSetEnabled", "RendererSetSortingOrder" }) cases.Add(name, "MeshFilter");
        foreach (var name in new[] { "RendererSetEnabled", "RendererSetSortingOrder" }) cases.Add(name, "Plain");
        return cases;
    }

    [Theory]
    [MemberData(nameof(OperationNames))]
    public void SettingReachesEveryElement(string name)
    {
        var operation = Operations[name];
        var renderers = Enumerable.Range(0, 3).Select(_ => NewRenderer()).ToArray();

        operation.Run(Elements(operation, renderers));

        Assert.All(renderers, r => Assert.True(operation.Applied(r)));
    }

    [Theory]
    [MemberData(nameof(BadElements))]
    public void WrongKindOrEmptySlotFailsAtThatElement(string name, string bad)
    {
        var operation = Operations[name];
        var (first, last) = (NewRenderer(), NewRenderer());
        var array = Elements(operation, [first, null, last]);
        // Slot 1 sits between two good renderers, so the checks below can tell what happened
        // before the bad element from what happened after it.
        array[1] = bad switch
        {
            "empty" => null,
            "destroyed" => Destroyed(operation.TakesSceneObjects),
            "MeshFilter" => new SceneObject("Filter", typeof(MeshFilter)).GetComponent<MeshFilter>(),
            _ => new SceneObject("Plain", typeof(Plain)).GetComponent<Plain>(),
        };

        // Assert.Throws wants exactly ArgumentException, so a derived ArgumentNullException or an
        // InvalidCastException from the casts would fail the test.
        var error = Assert.Throws<ArgumentException>(() => operation.Run(array));

        Assert.Contains("element 1", error.Message);
        if (bad is "MeshFilter" or "Plain") Assert.Contains(bad, error.Message);
        // Pins down partial work: elements before the bad one keep their new setting and later
        // ones stay untouched, with no rollback and no check of the whole array up front.
        Assert.True(operation.Applied(first));
        Assert.False(operation.Applied(last));
    }

    [Fact]
    public void MissingArrayIsAnError() => Assert.Throws<ArgumentNullException>(() => LuaBatchUtils.SetLayer(null!, 1));

    static MeshRenderer NewRenderer() => new SceneObject("Renderer", typeof(MeshFilter), typeof(MeshRenderer)).GetComponent<MeshRenderer>()!;

    /// <summary>
    /// Takes the reference before destroying the scene object, so the caller gets a non-null
    /// reference to a dead object. For a component, it is the owner that gets destroyed.
    /// </summary>
    static EngineObject Destroyed(bool sceneObject)
    {
        var renderer = NewRenderer();
        EngineObject target = sceneObject ? renderer.SceneObject : renderer;
        EngineObject.DestroyImmediate(renderer.SceneObject);
        return target;
    }

    static EngineObject?[] Elements(Operation operation, MeshRenderer?[] renderers) =>
        [.. renderers.Select(r => operation.TakesSceneObjects ? (EngineObject?)r?.SceneObject : r)];

    /// <summary>
    /// A null element passes the cast unchanged, so empty slots still reach the operation under
    /// test; the same holds for Components.
    /// </summary>
    static SceneObject[] Objects(EngineObject?[] array) => Array.ConvertAll(array, e => (SceneObject)e!);

    static Component[] Components(EngineObject?[] array) => Array.ConvertAll(array, e => (Component)e!);

    sealed class Plain : Behaviour;
}
