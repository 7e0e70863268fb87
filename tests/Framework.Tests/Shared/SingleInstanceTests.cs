/*
 * Checks the single-instance rule for managers: a second one is refused, the first survives a
 * scene change, and destroying it frees the slot.
 */
using KernoEngine.Core;

namespace KernoFramework.Tests.Shared;

public sealed class SingleInstanceTests
{
    sealed class Manager : Behaviour
    {
        /// <summary>
        /// One slot per thread, so a test running on another thread cannot occupy this one's.
        /// </summary>
        [ThreadStatic] static Manager? _instance;
        public static Manager? Instance => _instance;
        /// <summary>
        /// Claiming in the constructor makes AddComponent itself throw for a second manager.
        /// </summary>
        public Manager() => SingleInstance.Claim(ref _instance, this);
        protected override void OnDestroy() => SingleInstance.Release(ref _instance, this);
    }

    [Fact]
    public void ASecondManagerFailsAndTheFirstStaysKeptAcrossScenes()
    {
        using var loop = new EngineLoop(new ManualClock()).MakeCurrent();
        loop.Scenes.Register("Next", _ => { });
        var first = SingleInstance.CreateManager<Manager>();
        var e = Assert.Throws<InvalidOperationException>(() => new SceneObject("Other").AddComponent<Manager>());
        Assert.Equal("单件实例错误", e.Message);
        Assert.Same(first, Manager.Instance);

        loop.Scenes.LoadScene("Next");
        // The tick lets the requested scene change take place before survival is checked.
        loop.Tick();
        Assert.True(first);
        Assert.Equal("Manager", first.SceneObject.Name);
        Assert.Equal(first, SceneObject.Find("Manager")!.GetComponent<Manager>());

        // Destruction runs OnDestroy, whose Release empties the slot at once, without another
        // tick.
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Null(Manager.Instance);
    }
}
