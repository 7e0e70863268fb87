/*
 * Parses JSON view descriptions, instantiates them and inspects the resulting scene objects.
 * ViewProbe is the component the JSON fills: it has members of many kinds and records in Awake
 * what had been set by then. One test follows a valid view through two instances, another runs
 * broken views and expects an error naming file and field, and the last asks for a resource that
 * does not exist.
 */
using System.Numerics;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Tests.Core;

namespace KernoEngine.Tests.Assets;

public enum Mood { Calm, Angry }

/// <summary>
/// Covers the kinds of value a component can be given: text, numbers, a vector, a color, an enum, a
/// list, a nested object and references. SceneObjectClonerTests uses it too.
/// </summary>
public sealed class ViewProbe : Behaviour
{
    public string Label { get; set; } = "";
    public int Count { get; set; }
    public float Scale { get; set; }
    public Vector2 Offset { get; set; }
    public Color Tint { get; set; }
    public Mood Mood { get; set; }
    public List<int> Numbers { get; set; } = [];
    public ViewProbe? Partner { get; set; }
    /// <summary>
    /// A public field among properties, so both kinds of member are exercised.
    /// </summary>
    public SceneObject? Target;
    public Settings Nested { get; set; } = new();
    public string LabelAtAwake { get; private set; } = "";

    /// <summary>
    /// Captures Label at the moment of Awake, which lets tests tell values set beforehand from
    /// values set later.
    /// </summary>
    protected internal override void Awake() => LabelAtAwake = Label;

    public sealed class Settings
    {
        public bool Flag { get; set; }
        public float Speed { get; set; }
    }
}

public sealed class ViewTests
{
    /// <summary>
    /// Paths after "@" start at the root object. The root refers to children that come later in the
    /// text, so references can only be resolved once those objects exist.
    /// </summary>
    const string Sample = """
        {
          "name": "Root",
          "components": [ { "component": "ViewProbe", "label": "root", "partner": "@Child/Grandchild", "target": "@Child" } ],
          "children": [
            { "name": "Child", "active": false, "layer": 5, "tag": "Panel",
              "components": [ { "component": "ViewProbe", "count": 3, "scale": 1.5, "offset": [1, 2], "tint": "#ff000080",
                                "mood": "Angry", "numbers": [4, 5], "nested": { "flag": true, "speed": 2.5 } } ],
              "children": [ { "name": "Grandchild", "components": [ { "component": "ViewProbe", "label": "deep" } ] } ] }
          ]
        }
        """;

    [Fact]
    public void InstantiationBuildsTheTreeWithValuesReferencesAndActiveStates()
    {
        using var t = new TestLoop();
        var view = View.Parse(Sample, "Sample.view.json");
        var root = view.Instantiate();

        var probe = root.GetComponent<ViewProbe>()!;
        Assert.Equal("root", probe.LabelAtAwake);
        var child = root.Transform.Find("Child")!.SceneObject;
        var childProbe = child.GetComponent<ViewProbe>()!;
        Assert.False(child.ActiveSelf);
        Assert.Equal((5, "Panel"), (child.Layer, child.Tag));
        Assert.Equal(3, childProbe.Count);
        Assert.Equal(1.5f, childProbe.Scale);
        Assert.Equal(new Vector2(1, 2), childProbe.Offset);
        // The last two hex digits are alpha: 80 is 128, so alpha is 128 / 255 and not exactly one
        // half.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), childProbe.Tint);
        Assert.Equal(Mood.Angry, childProbe.Mood);
        Assert.Equal([4, 5], childProbe.Numbers);
        Assert.True(childProbe.Nested.Flag);
        Assert.Equal(2.5f, childProbe.Nested.Speed);
        Assert.Equal("deep", probe.Partner!.Label);
        Assert.Same(child, probe.Target);

        // One parsed view can be instantiated repeatedly. Each instance has its own objects, and
        // its references stay within its own tree.
        var second = view.Instantiate();
        Assert.NotSame(root, second);
        second.GetComponent<ViewProbe>()!.Label = "changed";
        Assert.Equal("root", probe.Label);
        Assert.NotSame(probe.Partner, second.GetComponent<ViewProbe>()!.Partner);
    }

    /// <summary>
    /// Each row pairs broken JSON with the place the message must name. Indexes count from zero and
    /// a known component adds its type in parentheses. The last row is a syntax error after a line
    /// break, so it is reported by line number.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { """{ "name": "A", "components": [ { "component": "ViewProbe", "count": "many" } ] }""", "/components/0 (ViewProbe).count" },
        { """{ "children": [ { "components": [ { "component": "NoSuchThing" } ] } ] }""", "/children/0/components/0/component" },
        { """{ "components": [ { "component": "ViewProbe", "unknown": 1 } ] }""", "/components/0 (ViewProbe).unknown" },
        { """{ "components": [ { "component": "ViewProbe", "partner": "@Missing" } ] }""", "/components/0 (ViewProbe).partner" },
        { """{ "components": [ { "component": "ViewProbe", "mood": "Sleepy" } ] }""", "/components/0 (ViewProbe).mood" },
        { "{ \"name\": \"A\",\n  \"components\": [ }", "line 2" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedViewsNameTheFileAndTheFieldAndLeaveNothingBehind(string json, string field)
    {
        using var t = new TestLoop();
        // Parsing and instantiation share one lambda because either step may be the one that
        // throws.
        var e = Assert.Throws<ViewFormatException>(() => View.Parse(json, "Broken.view.json").Instantiate());
        Assert.Contains("Broken.view.json", e.Message);
        Assert.Contains(field, e.Message);
        // Objects made before the failure must be gone again, so no half-built tree stays in the
        // scene.
        Assert.Empty(t.Loop.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void AMissingResourceViewIsAnErrorNotACrash()
    {
        using var t = new TestLoop();
        var errors = new List<string>();
        // The lock keeps the list consistent if messages arrive from several threads.
        void OnLog(string text, string stack, LogType type) { if (type == LogType.Error) lock (errors) errors.Add(text); }
        Log.MessageReceived += OnLog;
        try
        {
            Assert.Null(View.InstantiateResource("Nowhere/NoSuchView"));
            // The failure is reported through the log and a null result, and the message must
            // contain the requested path.
            Assert.Contains(errors, e => e.Contains("Nowhere/NoSuchView"));
        }
        finally { Log.MessageReceived -= OnLog; }
    }
}
