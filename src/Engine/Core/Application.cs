using System.Diagnostics;
using System.Runtime.InteropServices;

namespace KernoEngine.Core;

public enum RuntimePlatform
{
    Linux,
    Windows,
    MacOS,
    Android,
    IOS,
}

/// <summary>Process-wide facts and requests: folders, platform, quitting, the system browser, the settings store.</summary>
public static class Application
{
    static string _dataPath = Path.Combine(AppContext.BaseDirectory, "package");
    static string _persistentDataPath = DefaultPersistentPath();
    static SettingsStore? _settings;

    /// <summary>The read-only data folder shipped with the application.</summary>
    public static string DataPath => _dataPath;

    /// <summary>The writable folder of this user and application.</summary>
    public static string PersistentDataPath => _persistentDataPath;

    /// <summary>Built-in resources beside the program.</summary>
    public static string ResourcesPath { get; private set; } = Path.Combine(AppContext.BaseDirectory, "resources");

    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.Windows :
        OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS :
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android :
        OperatingSystem.IsIOS() ? RuntimePlatform.IOS : RuntimePlatform.Linux;

    public static bool IsMobile => Platform is RuntimePlatform.Android or RuntimePlatform.IOS;

    public static string Version { get; set; } = "1.0.0";

    public static int TargetFrameRate
    {
        get => Time.TargetFrameRate;
        set => Time.TargetFrameRate = value;
    }

    /// <summary>The settings store in the writable folder, opened on first use.</summary>
    public static SettingsStore Settings => _settings ??= new SettingsStore(Path.Combine(_persistentDataPath, "settings.prefs.json"));

    /// <summary>Sets the folders; call before anything reads them. The writable folder is created.</summary>
    public static void Configure(string? dataPath = null, string? persistentDataPath = null, string? resourcesPath = null)
    {
        if (dataPath is not null) _dataPath = Path.GetFullPath(dataPath);
        if (resourcesPath is not null) ResourcesPath = Path.GetFullPath(resourcesPath);
        if (persistentDataPath is not null)
        {
            _persistentDataPath = Path.GetFullPath(persistentDataPath);
            _settings = null;
        }
        Directory.CreateDirectory(_persistentDataPath);
    }

    public static void Quit() => EngineLoop.Current.RequestQuit();

    static readonly string[] BrowsableSchemes = ["http", "https", "mailto"];

    /// <summary>Opens a web address in the system browser. Only http(s) and mailto addresses are passed on: a local file is never opened this way.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !BrowsableSchemes.Contains(uri.Scheme))
        {
            Log.Warning($"Application.OpenUrl: refused '{url}': not an http, https or mailto address");
            return false;
        }
        var start = Platform switch
        {
            RuntimePlatform.Windows => new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true },
            RuntimePlatform.MacOS => new ProcessStartInfo("open") { ArgumentList = { uri.AbsoluteUri } },
            _ => new ProcessStartInfo("xdg-open") { ArgumentList = { uri.AbsoluteUri } },
        };
        start.RedirectStandardError = !start.UseShellExecute;
        start.RedirectStandardOutput = !start.UseShellExecute;
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Application.OpenUrl: no browser could be started for '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    static string DefaultPersistentPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "kerno");
        return Path.Combine(root, "KernoClient");
    }

    internal static bool IsLinuxDesktop => RuntimeInformation.IsOSPlatform(OSPlatform.Linux);
}
