using System.Globalization;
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
    }
}
