using System.Globalization;
using System.Net.Security;
using System.Reflection;
using System.Security.Cryptography.X509Certificates;
using KernoEngine.Core;

/// <summary>
/// Build switches, the base paths of the package and writable folders, the well-known package files, and the
/// forwarding of engine error logs to the crash reporter. Members are static so they can be read before the
/// single instance exists; creating the instance computes the paths and installs the log hook.
/// </summary>
public sealed class AssetDataPath
{
    public static int ChannelStatus = 1;
    public static int ClientVersion = 9;
    public static int ResVersion = 1001457;
    public static int Flags = 1;
    public static bool HotFixPlayAndDown = true;
    public static bool IsHotFix = true;
    public static bool IsAssetBundle = true;
    public static bool IsScriptBundle = true;
    public static bool IsLog;
    public static bool IsGM;
    public static bool IsHotfixNow;
    public static bool IsFps;
    public static string SdkDir = "QuickSdk_ZRK";
    public static string KeyMaJia = "";
    public static bool IsDeviceOld = true;
    public static bool isSdkPlatGetServerList;
    public static bool ClientPlat;
    public static int KrnVer;

    public static string LoadingPng => KeyMaJia + "Loading1.jpg";
    public static string HotFixLogoPng => KeyMaJia + "HotFixLogo.jpg";
    public static string LoginLogoPng => KeyMaJia + "LoginLogo.png";
    public static string LoginBgPng => KeyMaJia + "LoginBg.jpg";
    public static string StartMp4 => KeyMaJia + "start.mp4";
    public static string LoginVideoMp4 => KeyMaJia + "LoginVideo.mp4";
    public static string AppConfigFile => KeyMaJia + "AppConfig";

    public static string SandPath = "";
    public static string StreamingAssetsPath = "";
    public static string PersistentDataPath = "";
    public static OperatingSystem OS = OperatingSystem.Editor;

    /// <summary>Attached to every web request: the platform's ordinary server-certificate validation.</summary>
    public static RemoteCertificateValidationCallback PassCer = (_, _, _, errors) => errors == SslPolicyErrors.None;

    /// <summary>Error texts already forwarded to the crash reporter.</summary>
    public static readonly HashSet<string> LogHashSave = [];

    /// <summary>
    /// Resolves the SDK bridge's command entry (<c>AfSdk_Event</c>); resolving it also creates the bridge.
    /// Unset, commands go nowhere, like an SDK that is present but does nothing.
    /// </summary>
    public static Func<Action<string>>? SdkCommand;

    static AssetDataPath? _instance;

    public static AssetDataPath GetInstance() => _instance ?? new AssetDataPath();

    public AssetDataPath()
    {
        if (_instance is not null) throw new InvalidOperationException("单件实例错误");
        _instance = this;
        SetPaths(Application.Platform, Application.DataPath, Application.PersistentDataPath);
        SdkCommand?.Invoke();
        Log.MessageReceived += HandleLog;
        KrnVer = 2020;
    }

    /// <summary>
    /// Sets <see cref="SandPath"/>, the URL base paths and <see cref="OS"/> for a platform and its two folders.
    /// Desktop builds (Windows, macOS, Linux) are players: their paths are file URLs and <see cref="OS"/> is WINDOWS.
    /// </summary>
    public static void SetPaths(RuntimePlatform platform, string sandPath, string writablePath)
    {
        SandPath = sandPath;
        StreamingAssetsPath = sandPath + "/";
        PersistentDataPath = writablePath + "/";
        switch (platform)
        {
            case RuntimePlatform.Windows or RuntimePlatform.MacOS or RuntimePlatform.Linux:
                StreamingAssetsPath = "file://" + StreamingAssetsPath;
                OS = OperatingSystem.WINDOWS;
                break;
            case RuntimePlatform.Android:
                OS = OperatingSystem.ANDROID;
                break;
            case RuntimePlatform.IOS:
                StreamingAssetsPath = "file://" + SandPath + "/";
                OS = OperatingSystem.IOS;
                break;
            default:
                return;
        }
        PersistentDataPath = "file://" + PersistentDataPath;
    }

    /// <summary>
    /// Sets the build switch <paramref name="name"/> (an int, bool or string field, name as spelled here) from text,
    /// as a command line gives it. An unknown name or a value of the wrong form throws <see cref="ArgumentException"/>.
    /// </summary>
    public static void SetSwitch(string name, string value)
    {
        var field = typeof(AssetDataPath).GetField(name, BindingFlags.Public | BindingFlags.Static);
        if (field is null || field.IsInitOnly || !SwitchTypes.Contains(field.FieldType))
            throw new ArgumentException($"AssetDataPath has no build switch '{name}'", nameof(name));
        field.SetValue(null, ParseSwitch(field.FieldType, value)
            ?? throw new ArgumentException($"AssetDataPath.{name} needs {(field.FieldType == typeof(int) ? "a whole number" : "true, false, 1 or 0")}, not '{value}'", nameof(value)));
    }

    static readonly Type[] SwitchTypes = [typeof(int), typeof(bool), typeof(string)];

    static object? ParseSwitch(Type type, string value)
    {
        if (type == typeof(string)) return value;
        if (type == typeof(int)) return int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : null;
        if (bool.TryParse(value, out var flag)) return flag;
        return value switch { "1" => true, "0" => false, _ => null };
    }

    /// <summary>Sends a command to the platform SDK bridge.</summary>
    public static void SendSdkCommand(string command) => SdkCommand?.Invoke()(command);

    /// <summary>Engine log callback: each distinct error, assertion or exception text is reported once as "Bugly,".</summary>
    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (type is LogType.Log or LogType.Warning) return;
        var text = logString + "\n" + stackTrace;
        lock (LogHashSave)
            if (!LogHashSave.Add(text)) return;
        SendSdkCommand("Bugly," + text);
    }
}
