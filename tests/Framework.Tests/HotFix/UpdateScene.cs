using System.Text;
using KernoDevServices.Cdn;
using KernoDevServices.Faults;
using KernoDevServices.Hosting;
using KernoEngine.Core;
using KernoEngine.Networking;
using KernoEngine.UI;
using KernoPacker.Resources;

namespace Prismel.Tests.HotFix;

/// <summary>
/// A package folder, a writable folder and an update-server folder of their own, the development update server on
/// 127.0.0.1 serving that folder, a live engine loop and an SDK bridge that records reports and quit requests.
/// Served lists are signed with a packer signing key of the scene's own, whose public key the settings hold.
/// </summary>
public sealed class UpdateScene : IAsyncDisposable
{
    readonly string _root;
    readonly BuildSettings _settingsBefore = BuildSettings.Current;
    readonly LogCapture _log = new("Krn.");
    readonly ManualClock? _clock;
    EngineLoop _loop;

    UpdateScene(string root, DevServiceHost services, int serverVersion, ManualClock? clock)
    {
        _root = root;
        ServerVersion = serverVersion;
        Services = services;
        _clock = clock;
        Signer = ListSigner.LoadOrCreate(Path.Combine(root, ListSigner.DevelopmentKeyFile));
        _loop = NewLoop();
        Configure();
    }

    /// <param name="clock">engine time for the loop, advanced by <see cref="FrameStep"/> each frame; real time when null</param>
    public static async Task<UpdateScene> StartAsync(int serverVersion, ManualClock? clock = null)
    {
        StaticState.Reset();
        var root = Directory.CreateTempSubdirectory("kerno-update-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "package"));
        Directory.CreateDirectory(Path.Combine(root, "data"));
        Directory.CreateDirectory(Path.Combine(root, "cdn"));
        var services = await DevServiceHost.StartAsync(DevServiceOptions.Development with
        {
            Cdn = new CdnOptions { Folder = Path.Combine(root, "cdn") },
            ResVersion = serverVersion,
        });
        return new UpdateScene(root, services, serverVersion, clock);
    }

    public DevServiceHost Services { get; }
    public ListSigner Signer { get; }
    public int ServerVersion { get; }
    public EngineLoop Loop => _loop;

    /// <summary>Engine time per frame on a manual clock.</summary>
    public static readonly TimeSpan FrameStep = TimeSpan.FromSeconds(0.25);

    EngineLoop NewLoop() => (_clock is null ? new EngineLoop() : new EngineLoop(_clock)).MakeCurrent();
    public RecordingSdk Sdk { get; private set; } = null!;
    public string Package => Path.Combine(_root, "package");
    public string Data => Path.Combine(_root, "data");
    public string Cdn => Path.Combine(_root, "cdn");

    public static string ListName => ABDLManager.GetStringByMd5("Version");

    void Configure()
    {
        AssetDataPath.SetPaths(RuntimePlatform.Linux, Package, Data);
        AssetDataPath.IsHotFix = true;
        AssetDataPath.HotFixPlayAndDown = true;
        AssetDataPath.IsHotfixNow = false;
        AssetDataPath.IsLog = true;
        ServerConfig.Resource = Services.Cdn.BaseUrl;
        ServerConfig.ResVersion = ServerVersion;
        ServerConfig.ClientVersion = 1;
        ServerConfig.ClientBiUrl = "";
        BuildSettings.SetCurrent(_settingsBefore.With(new Dictionary<string, string> { ["UpdateSigningKey"] = Signer.PublicKey }));
        Network.OverrideReachability(null);
        Sdk = new RecordingSdk();
        SDKManager.GetInstance().MsdkApi = Sdk;
    }

    /// <summary>A resource file named after <paramref name="logical"/>.</summary>
    public static Resource File(string logical, string content, bool local = true, int level = 0) =>
        new(ABDLManager.GetStringByMd5(logical), Encoding.UTF8.GetBytes(content), local, level);

    /// <summary>A list text as the build writes it: header, then "Name,MD5,Size,Local,Level" lines.</summary>
    public static string ListText(int version, bool full, params Resource[] files) =>
        version + "," + (full ? "True" : "False") + "\n" + string.Concat(files.Select(f => f.Line + "\n"));

    /// <summary>Serves <paramref name="files"/> and the list naming them as resource version <see cref="ServerVersion"/>.</summary>
    public string Serve(params Resource[] files)
    {
        foreach (var file in files) System.IO.File.WriteAllBytes(Path.Combine(Cdn, file.Name + "_" + file.MD5), file.Bytes);
        var text = ListText(ServerVersion, true, files);
        ServeList(Encoding.UTF8.GetBytes(text));
        return text;
    }

    /// <summary>The served list's file on the update server; its signature is this name + <see cref="ListSigner.Suffix"/>.</summary>
    public string ServedList => Path.Combine(Cdn, ListName + "_" + ServerVersion);

    /// <summary>Serves <paramref name="list"/> as the list of resource version <see cref="ServerVersion"/>, signed.</summary>
    public void ServeList(byte[] list)
    {
        System.IO.File.WriteAllBytes(ServedList, list);
        System.IO.File.WriteAllBytes(ServedList + ListSigner.Suffix, Signer.Sign(list));
    }

    public void Ship(int version, bool full, params Resource[] files)
    {
        foreach (var file in files) System.IO.File.WriteAllBytes(Path.Combine(Package, file.Name), file.Bytes);
        System.IO.File.WriteAllText(Path.Combine(Package, ListName), ListText(version, full, files));
    }

    public void Install(string listText, params Resource[] files)
    {
        foreach (var file in files) System.IO.File.WriteAllBytes(Path.Combine(Data, file.Name), file.Bytes);
        System.IO.File.WriteAllText(Path.Combine(Data, ListName), listText);
    }

    public string InstalledList => System.IO.File.ReadAllText(Path.Combine(Data, ListName));

    public byte[]? Installed(Resource file) => System.IO.File.Exists(Path.Combine(Data, file.Name)) ? System.IO.File.ReadAllBytes(Path.Combine(Data, file.Name)) : null;

    public string[] DataFiles() => [.. Directory.EnumerateFiles(Data).Select(Path.GetFileName).Order()!];

    public void Fault(Resource file, Fault fault) => Services.Cdn.Faults.Add(fault, CdnService.PathOf(file.Name + "_" + file.MD5));

    public static HotFixManager StartUpdate() => HotFixManager.GetInstance();

    public static bool CoreCreated() => SceneObject.Find("TotalManager") is not null;

    /// <summary>Runs frames until <paramref name="done"/> holds (web requests complete on the main thread); fails after <paramref name="seconds"/> of real time.</summary>
    public void Until(Func<bool> done, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the awaited result did not arrive in time");
            _clock?.Advance(FrameStep);
            _loop.Tick();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs until the core exists.</summary>
    public void UntilCore() => UntilShown(CoreCreated);

    /// <summary>Runs until a dialog is on screen and returns its text.</summary>
    public string UntilDialog(string panel)
    {
        UntilShown(() => HotFixWindow.CurrentPanel == panel);
        return Text(panel + "/Content");
    }

    // A timeout names what is on screen and the update's log, which is what tells a failed run's cause.
    void UntilShown(Func<bool> done)
    {
        try
        {
            Until(done);
        }
        catch (TimeoutException)
        {
            var panel = HotFixWindow.CurrentPanel;
            var text = panel is null ? "" : Text(panel == "MessagePanel" ? "MessagePanel/Text" : panel + "/Content");
            throw new TimeoutException($"on screen: {panel} '{text}'; log: {string.Join(" | ", _log.Lines.Select(l => l.Text))}");
        }
    }

    public static string Text(string path) => Child(path).GetComponent<Text>()!.Value;

    public static SceneObject Child(string path) => HotFixWindow.HotFixView!.Transform.Find(path)!.SceneObject;

    public static void Press(string path) => Child(path).GetComponent<Corvane.UI.CorvButton>()!.OnPointerClick(new PointerEventData(null));

    /// <summary>Ends this client as a killed process would: no further frame, every object gone; then starts a new one.</summary>
    public void Restart()
    {
        HotFixWindow.OnDestroy();
        _loop.Dispose();
        _loop = NewLoop();
        Configure();
    }

    public async ValueTask DisposeAsync()
    {
        HotFixWindow.OnDestroy();
        _loop.Dispose();
        _log.Dispose();
        Network.OverrideReachability(null);
        await Services.DisposeAsync();
        Signer.Dispose();
        BuildSettings.SetCurrent(_settingsBefore);
        Directory.Delete(_root, true);
    }
}

/// <summary>A resource file with its list line.</summary>
public sealed record Resource(string Name, byte[] Bytes, bool Local, int Level)
{
    public string MD5 => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Bytes));
    public string Line => $"{Name},{MD5},{Bytes.Length},{(Local ? "True" : "False")},{Level}";
    public string PlayedLine => $"{Name},{MD5},{Bytes.Length}";
}

/// <summary>An SDK bridge that does nothing but remember its commands and quit requests.</summary>
public sealed class RecordingSdk : SDKBase
{
    readonly List<string> _events = [];
    readonly List<float> _times = [];

    public int QuitCount { get; private set; }

    public IReadOnlyList<string> Events => _events;

    /// <summary>The engine time at which each of <see cref="Events"/> was sent.</summary>
    public IReadOnlyList<float> Times => _times;

    public IEnumerable<string> Reports => _events.Where(e => e.StartsWith("Report,", StringComparison.Ordinal)).Select(e => e["Report,".Length..]);

    public override void AfSdk_Event(string sNam)
    {
        _events.Add(sNam);
        _times.Add(Time.TimeSinceStart);
    }

    public override void QuitNow() => QuitCount++;
}
