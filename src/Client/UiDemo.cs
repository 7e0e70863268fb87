using System.Globalization;
using System.Numerics;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.UI;

namespace KernoClient;

/// <summary>Every interface widget on one screen, with the launcher texts of all five markets.</summary>
public static class UiDemo
{
    public static void Build(EngineLoop loop)
    {
        new SceneObject("EventSystem", typeof(EventSystem));
        var root = View.InstantiateResource("Demos/UiDemo") ?? throw new InvalidOperationException("The demo view 'Demos/UiDemo' could not be loaded");
        var widgets = root.Transform.Find("Widgets")!;
        T Find<T>(string path) where T : Component =>
            widgets.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"The demo view lacks {typeof(T).Name} at Widgets/{path}");

        var clicks = 0;
        var clickLabel = Find<Text>("ClickLabel");
        Find<Button>("Button").OnClick.AddListener(() => clickLabel.Value = $"Clicks: {++clicks}");

        var sliderLabel = Find<Text>("SliderLabel");
        Find<Slider>("Slider").OnValueChanged.AddListener(v => sliderLabel.Value = $"Value: {v.ToString("0", CultureInfo.InvariantCulture)}");

        var inputLabel = Find<Text>("InputLabel");
        Find<InputField>("InputField").OnSubmit.AddListener(text => inputLabel.Value = $"Submitted: {text}");

        BuildShowcase(root.Transform.Find("Showcase")!);
    }

    static readonly string[] Attributes = ["STR", "AGI", "INT", "VIT", "DEX", "LUK"];

    static readonly (string Class, float[] Values)[] Classes =
    [
        ("Swordsman", [0.95f, 0.55f, 0.3f, 0.85f, 0.5f, 0.4f]),
        ("Archer", [0.45f, 0.95f, 0.45f, 0.5f, 0.9f, 0.6f]),
        ("Mage", [0.25f, 0.45f, 1f, 0.4f, 0.6f, 0.7f]),
        ("Priest", [0.35f, 0.4f, 0.8f, 0.7f, 0.45f, 0.95f]),
    ];

    /// <summary>
    /// A panel that slides and fades in, holding a radar chart with a label at every top point and a class
    /// dropdown, shown open over the cards above it.
    /// </summary>
    static void BuildShowcase(Transform showcase)
    {
        var grid = showcase.Find("Radar/Grid")!.SceneObject.GetComponent<UIPolygonBuilder>()!;
        grid.fill = false;
        grid.thickness = 2;
        grid.SetPoint([1, 1, 1, 1, 1, 1]);
        // Top points are measured on the rectangle of the last build.
        grid.GetMesh();
        var chart = showcase.Find("Radar/Chart")!.SceneObject.GetComponent<UIPolygonBuilder>()!;
        var labels = showcase.Find("Radar/Labels")!;
        foreach (var (point, name) in grid.GetTopPoint().Skip(1).Zip(Attributes))
        {
            var label = new SceneObject(name, labels, typeof(RectTransform), typeof(Text));
            var rt = (RectTransform)label.Transform;
            rt.SizeDelta = new Vector2(40, 18);
            rt.LocalPosition = new Vector3(point * 1.28f, 0);
            var text = label.GetComponent<Text>()!;
            (text.Value, text.FontSize, text.Alignment, text.Color) = (name, 12, KernoEngine.Text.TextAnchor.MiddleCenter, new Color(0.66f, 0.71f, 0.78f));
        }

        var dropdown = showcase.Find("Dropdown")!.SceneObject.GetComponent<Dropdown>()!;
        dropdown.AddOptions(Classes.Select(c => c.Class));
        dropdown.OnValueChanged.AddListener(i => chart.SetPoint(Classes[i].Values));
        chart.SetPoint(Classes[dropdown.Value].Values);

        var panel = showcase.SceneObject.AddComponent<UIAniComponent>();
        panel.SetDefaultOpenAni();
        panel.showDelayTime = 0.6f;
        panel._playTime = 0.8f;
        panel.ShowCallBack = dropdown.Show;
        panel.SetInit();
        panel.PlayShowAni();
    }
}
