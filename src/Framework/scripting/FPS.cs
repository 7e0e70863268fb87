using System.Globalization;
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Text;
using KernoEngine.UI;

/// <summary>
/// Frame-rate counter with extra text lines, and the on-screen log. It draws in its own overlay canvas above every
/// other interface: the screen log while <see cref="IsScreenLog"/> is on, else the rate and extra text while
/// <see cref="AssetDataPath.IsFps"/> is on, else nothing. While <see cref="AssetDataPath.IsFps"/> is on it also
/// logs each second's frame time with the overall quality level (1 low to 3 high).
/// </summary>
public sealed class FPS : Behaviour
{
    const string ObjectName = "FPS";
    const int FontSize = 30;
    const int MaxContentLines = 26;
    const int MaxScreenLogLines = 100;
    const float MeasureSeconds = 0.5f;

    public static bool IsScreenLog;
    static readonly List<string> _sLogs = [];
    static float _fT;

    readonly List<string> _content = [];
    readonly FrameTimeLine _frameTimes = new();
    string _contentStr = "";
    float lastInterval;
    int frames;
    float fps;

    Text? _logLabel;
    Text? _fpsLabel;
    Text? _contentLabel;

    public float Fps => fps;

    /// <summary>The extra text lines joined by newlines.</summary>
    public string Content => _contentStr;

    /// <summary>The screen-log lines, oldest first.</summary>
    public static IReadOnlyList<string> ScreenLog => _sLogs;

    /// <summary>Adds a line to the extra text (kept to the newest 26) while the screen log is off.</summary>
    public void AddContent(string content)
    {
        if (IsScreenLog) return;
        if (_content.Count >= MaxContentLines) _content.RemoveAt(0);
        _content.Add(content);
        _contentStr = string.Join("\n", _content);
    }

    /// <summary>Adds a line with its time and the time since the previous line to the screen log, while it is on.</summary>
    public static void Log(string s)
    {
        if (!IsScreenLog) return;
        if (SceneObject.Find(ObjectName)?.GetComponent<FPS>() is null) new SceneObject(ObjectName, typeof(FPS));
        var t = MathF.Floor(Time.RealTimeSinceStartup * 10f) / 10f;
        _sLogs.Add(s + "," + Decimal(t) + "差" + Decimal(t - _fT));
        _fT = t;
        if (_sLogs.Count > MaxScreenLogLines) _sLogs.RemoveAt(0);
    }

    static string Decimal(float value) => MathF.Round(value, 1).ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        var canvasObject = new SceneObject("FPS Canvas", Transform, typeof(RectTransform), typeof(Canvas));
        var canvas = canvasObject.GetComponent<Canvas>()!;
        canvas.SortingOrder = short.MaxValue;
        canvas.OverrideSorting = true;
        _logLabel = Label(canvasObject, "Screen log", new Vector2(10, 10), null);
        _fpsLabel = Label(canvasObject, "Rate", new Vector2(10, 10), new Vector2(120, 45));
        // "fps:59.94" at this size is wider than its box: it runs on rather than wrapping its decimals out of sight.
        _fpsLabel.HorizontalOverflow = HorizontalOverflow.Overflow;
        _contentLabel = Label(canvasObject, "Content", new Vector2(10, 40), null);
        lastInterval = Time.RealTimeSinceStartup;
    }

    /// <summary>A label placed from the screen's upper-left corner; without a size it reaches the lower-right corner.</summary>
    static Text Label(SceneObject canvas, string name, Vector2 fromTopLeft, Vector2? size)
    {
        var label = new SceneObject(name, canvas.Transform, typeof(RectTransform), typeof(Text));
        var rect = (RectTransform)label.Transform;
        rect.Pivot = new Vector2(0, 1);
        if (size is { } fixedSize)
        {
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
            rect.SizeDelta = fixedSize;
            rect.AnchoredPosition = new Vector2(fromTopLeft.X, -fromTopLeft.Y);
        }
        else
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.OffsetMin = new Vector2(fromTopLeft.X, 0);
            rect.OffsetMax = new Vector2(0, -fromTopLeft.Y);
        }
        var text = label.GetComponent<Text>()!;
        text.FontSize = FontSize;
        text.Color = Color.Red;
        text.SupportRichText = false;
        text.RaycastTarget = false;
        text.Enabled = false;
        return text;
    }

    protected override void Update()
    {
        frames++;
        var now = Time.RealTimeSinceStartup;
        if (_frameTimes.Frame(now, Prismel.GraphicsSetup.QualityLevel + 1) is { } line && AssetDataPath.IsFps) KernoEngine.Core.Log.Info(line);
        if (now <= lastInterval + MeasureSeconds) return;
        fps = frames / (now - lastInterval);
        frames = 0;
        lastInterval = now;
    }

    protected override void LateUpdate()
    {
        var showLog = IsScreenLog;
        var showRate = !showLog && AssetDataPath.IsFps;
        _logLabel!.Enabled = showLog;
        _fpsLabel!.Enabled = showRate;
        _contentLabel!.Enabled = showRate;
        if (showLog) _logLabel.Value = string.Join("\n", Enumerable.Reverse(_sLogs));
        if (showRate)
        {
            _fpsLabel.Value = "fps:" + fps.ToString("#0.00", CultureInfo.InvariantCulture);
            _contentLabel.Value = _contentStr;
        }
    }
}
