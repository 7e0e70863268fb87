using System.Globalization;
using System.Numerics;
using Corvane.UI;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.UI;

/// <summary>
/// The screen shown from the first frame until the scripts take over: launch background, logo, intro video,
/// message line with progress bar, one- and two-button dialogs, permission panel and the development id panel.
/// One view, created on first use and kept across scene loads; exactly one panel is on screen at a time.
/// </summary>
public static class HotFixWindow
{
    public const string ViewResource = "CSWindow/Prefabs/HotFixView";
    const float DesignWidth = 1280f;
    const float DesignHeight = 720f;
    const int VideoWidth = 1664;
    const int VideoHeight = 768;

    static readonly string[] _sPanel = ["MessagePanel", "OneKeyPanel", "TwoKeyPanel", "PermissionPanel", "Logo", "Video", "ClientPlatPanel"];

    // The window belongs to the engine loop of the thread that shows it.
    [ThreadStatic] static SceneObject? _hotFixView;
    [ThreadStatic] static EventUtils.EventWithBool? _event;
    [ThreadStatic] static bool isInitAll;
    [ThreadStatic] static Dictionary<string, SceneObject>? _panels;
    [ThreadStatic] static string? _sPanelNow;
    [ThreadStatic] static SceneObject? _slider;
    [ThreadStatic] static Slider? _imgSlider;
    [ThreadStatic] static Text? _textSlider;
    [ThreadStatic] static InputField? _platInputField;
    [ThreadStatic] static InputField? _ditchInputField;

    /// <summary>The created view, or null before the first operation and after <see cref="OnDestroy"/>.</summary>
    public static SceneObject? HotFixView => _hotFixView;

    /// <summary>The panel on screen, or null before any panel was shown.</summary>
    public static string? CurrentPanel => _sPanelNow;

    public static void ShowBubbleTips(string text, bool showBackGround = true)
    {
        ShowPanel("MessagePanel");
        _textSlider!.Value = text;
        _event = null;
    }

    public static void ShowTipsOneKey(string text, EventUtils.EventWithBool? evt, bool showBackGround = true)
    {
        ShowPanel("OneKeyPanel");
        Content("OneKeyPanel").Value = text;
        _event = evt;
    }

    public static void ShowTipsTwoKey(string text, EventUtils.EventWithBool? evt, bool showBackGround = true)
    {
        if (AssetDataPath.IsHotfixNow)
        {
            EnsureView();
            evt?.Invoke(true);
            return;
        }
        ShowPanel("TwoKeyPanel");
        Content("TwoKeyPanel").Value = text;
        _event = evt;
    }

    public static void ShowTipsPermissionPanel(EventUtils.EventWithBool? evt)
    {
        _event = evt;
        ShowPermissionPanel(true);
    }

    public static void ShowPermissionPanel(bool isShow)
    {
        ShowPanel("PermissionPanel");
        _panels!["PermissionPanel"].SetActive(isShow);
    }

    public static void ShowClientPlatPanel(EventUtils.EventWithBool? evt)
    {
        ShowPanel("ClientPlatPanel");
        // Its button hides it without switching panels, so a second request must show it again.
        _panels!["ClientPlatPanel"].SetActive(true);
        _event = evt;
    }

    public static void ShowLogo(string logo)
    {
        ShowPanel(logo);
        var image = _panels!["Logo"].GetComponent<Image>()!;
        ShowPicture(image, LaunchMono.DynamicLogo, new Vector2(0.5f, 0.5f));
        FitLogo(image);
    }

    /// <summary>A logo is drawn at its own pixel size, so it stays sharp; one larger than the design screen is scaled down to fit.</summary>
    static void FitLogo(Image image)
    {
        if (image.Sprite is null) return;
        image.SetNativeSize();
        var size = image.RectTransform.SizeDelta;
        var fit = MathF.Min(1f, MathF.Min(DesignWidth / size.X, DesignHeight / size.Y));
        image.RectTransform.SizeDelta = size * fit;
    }

    public static void ShowVideo(string url)
    {
        ShowPanel("Video");
        var image = ViewLookup.Component<RawImage>(_hotFixView!.Transform, ViewResource, "Video");
        var video = image.SceneObject.GetComponent<VideoComponent>() ?? image.SceneObject.AddComponent<VideoComponent>();
        video.CreateVideoPlayer(image, VideoWidth, VideoHeight);
        video.Player!.IsLooping = false;
        video.PlayVideoByPath(url);
    }

    public static void ShowDynamicPanel()
    {
        if (!EngineObject.IsAlive(_hotFixView)) return;
        ShowBackground();
    }

    public static void SetSliderShow(bool show)
    {
        EnsureView();
        _slider!.SetActive(show);
    }

    public static void SetSliderValue(float fillAmount)
    {
        ShowPanel("MessagePanel");
        _imgSlider!.Value = fillAmount;
    }

    public static void OnResLoading(float percent, string language)
    {
        LaunchMono.IsResLoading = true;
        SetSliderShow(true);
        SetSliderValue(percent);
        _textSlider!.Value = language;
    }

    public static void OnCompleteLoading()
    {
        LaunchMono.IsResLoading = false;
        EnsureView();
        _imgSlider!.Value = 1f;
    }

    public static void SetVersionValue(int localVersions, int newVersions)
    {
        var root = EnsureView().Transform;
        ViewLookup.Component<Text>(root, ViewResource, "LocalVersions").Value = L.Language(10) + VersionDisplay(localVersions);
        ViewLookup.Component<Text>(root, ViewResource, "NewVersions").Value = L.Language(11) + VersionDisplay(newVersions);
    }

    /// <summary>Destroys the view and the launch pictures; the next operation creates the view again.</summary>
    public static void OnDestroy()
    {
        if (_hotFixView is null) return;
        EngineObject.Destroy(_hotFixView);
        ForgetView();
        EngineObject.Destroy(LaunchMono.DynamicTexture);
        LaunchMono.DynamicTexture = null;
        EngineObject.Destroy(LaunchMono.DynamicLogo);
        LaunchMono.DynamicLogo = null;
        _event = null;
    }

    static void ForgetView()
    {
        _hotFixView = null;
        _panels = null;
        _sPanelNow = null;
        _slider = null;
        _imgSlider = null;
        _textSlider = null;
        _platInputField = null;
        _ditchInputField = null;
        isInitAll = false;
    }

    /// <summary>A version number as shown to the player: at least seven digits, as d.d.ddddd (1001457 → 1.0.01457).</summary>
    public static string VersionDisplay(int version)
    {
        var digits = version.ToString("#0000000", CultureInfo.InvariantCulture);
        return digits[0] + "." + digits[1] + "." + digits.Substring(2, 5);
    }

    static void ShowPanel(string name)
    {
        EnsureView();
        if (!isInitAll)
        {
            isInitAll = true;
            ShowBackground();
            FitBackgroundToScreen();
        }
        if (name == _sPanelNow) return;
        if (!_panels!.TryGetValue(name, out var shown))
            throw new ArgumentException($"HotFixWindow: no panel '{name}' (panels: {string.Join(", ", _sPanel)})", nameof(name));
        _sPanelNow = name;
        shown.SetActive(true);
        foreach (var (other, panel) in _panels)
            if (other != name) panel.SetActive(false);
    }

    static SceneObject EnsureView()
    {
        if (EngineObject.IsAlive(_hotFixView)) return _hotFixView!;
        // A view destroyed from elsewhere (a scene teardown) is built again like a first one.
        if (_hotFixView is not null) ForgetView();
        var view = View.InstantiateResource(ViewResource)
            ?? throw new InvalidOperationException($"HotFixWindow: the view '{ViewResource}' could not be created (see the error above)");
        try
        {
            Wire(view);
        }
        catch
        {
            EngineObject.DestroyImmediate(view);
            throw;
        }
        view.KeepAcrossScenes();
        _hotFixView = view;
        return view;
    }

    static void Wire(SceneObject view)
    {
        var root = view.Transform;
        var panels = new Dictionary<string, SceneObject>(_sPanel.Length);
        foreach (var name in _sPanel) panels[name] = ViewLookup.Child(root, ViewResource, name);

        var slider = ViewLookup.Component<Slider>(root, ViewResource, "MessagePanel/Slider");
        slider.SceneObject.SetActive(false);
        slider.MaxValue = 1f;
        var text = ViewLookup.Component<Text>(root, ViewResource, "MessagePanel/Text");

        OnClick(root, "OneKeyPanel/CountersignBtn", () => Answer(true));
        OnClick(root, "OneKeyPanel/CloseButton", () => Answer(true));
        OnClick(root, "TwoKeyPanel/CountersignBtn", () => Answer(true));
        OnClick(root, "TwoKeyPanel/CloseButton", () => Answer(false));
        OnClick(root, "TwoKeyPanel/CancelBtn", () => Answer(false));
        OnClick(root, "PermissionPanel/PermissionBtn", OnPermission);
        OnClick(root, "ClientPlatPanel/SureBtn", OnSure);

        SetLabel(root, "OneKeyPanel/TopTitle/Text", 15);
        SetLabel(root, "TwoKeyPanel/TopTitle/Text", 15);
        SetLabel(root, "OneKeyPanel/CountersignBtn/Text", 16);
        SetLabel(root, "TwoKeyPanel/CountersignBtn/Text", 17);
        SetLabel(root, "TwoKeyPanel/CancelBtn/Text", 18);

        var platField = ViewLookup.Component<InputField>(root, ViewResource, "ClientPlatPanel/PlatInputField");
        var ditchField = ViewLookup.Component<InputField>(root, ViewResource, "ClientPlatPanel/DitchInputField");
        EnsureEventSystem(root);

        _panels = panels;
        _slider = slider.SceneObject;
        _imgSlider = slider;
        _textSlider = text;
        _platInputField = platField;
        _ditchInputField = ditchField;
    }

    static void OnClick(Transform root, string path, Action handler) =>
        ViewLookup.Component<CorvButton>(root, ViewResource, path).OnClick.AddListener(_ => handler());

    static void SetLabel(Transform root, string path, int textId) =>
        ViewLookup.Component<Text>(root, ViewResource, path).Value = L.Language(textId);

    static Text Content(string panel) =>
        ViewLookup.Component<Text>(_hotFixView!.Transform, ViewResource, panel + "/Content");

    // The buttons need an event system; the launch scene may not have one yet.
    static void EnsureEventSystem(Transform root)
    {
        if (EventSystem.Current is null) new SceneObject("EventSystem", root, typeof(EventSystem));
    }

    static void Answer(bool result) => _event?.Invoke(result);

    static void OnPermission()
    {
        if (_event is null) return;
        _panels!["PermissionPanel"].SetActive(false);
        _event(true);
    }

    static void OnSure()
    {
        if (_event is null) return;
        _panels!["ClientPlatPanel"].SetActive(false);
        ServerConfig.ClientPlatId = IdOrZero(_platInputField!.Text);
        ServerConfig.ClientDitchId = IdOrZero(_ditchInputField!.Text);
        _event(true);
    }

    static string IdOrZero(string typed) => typed.Length == 0 ? "0" : typed;

    static void ShowBackground() =>
        ShowPicture(DynamicPanel(), LaunchMono.DynamicTexture, Vector2.Zero);

    /// <summary>On screens narrower than the design width and taller than its height, the picture is scaled to fill the height.</summary>
    static void FitBackgroundToScreen()
    {
        int width = Screen.Width, height = Screen.Height;
        if (width >= DesignWidth || height <= DesignHeight) return;
        var scale = height / (MathF.Min(width / DesignWidth, height / DesignHeight) * DesignHeight);
        DynamicPanel().Transform.LocalScale = new Vector3(scale);
    }

    static Image DynamicPanel() => ViewLookup.Component<Image>(_hotFixView!.Transform, ViewResource, "DynamicPanel");

    /// <summary>Shows the whole of <paramref name="picture"/> on <paramref name="image"/>; without a picture the image draws nothing.</summary>
    static void ShowPicture(Image image, Texture2D? picture, Vector2 pivot)
    {
        image.Sprite = picture is null ? null : Sprite.Create(picture, new Rect(0, 0, picture.Width, picture.Height), pivot);
        image.Enabled = picture is not null;
    }
}
