using KernoEngine.Assets;
using KernoEngine.Audio;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Scripting;
using KernoEngine.UI;
using KernoPacker.Bundles;
using KernoTestSupport;
using Prismel.Tests.Render;

namespace Prismel.Tests.Scripting.SampleWorld;

/// <summary>
/// The sample game's first screen and world as the client runs them: the content folder's bundles packed into a
/// package folder beside the package's server list and update notice, the sample scripts on a Lua state with the
/// exposure lists, no stored sample settings, a pipeline with the game's render feature and a probe recording each
/// camera's passes. Run on the GL thread.
/// </summary>
internal sealed class SampleWorldScene : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "kerno-sample-world-" + Guid.NewGuid().ToString("N"));
    public static readonly string Content = ContentModules.ContentFolder;
    static readonly string[] PackageFiles = ["ServerList", "UpdateNotice"];
    static readonly string[] SettingsKeys = ["Sample.Account", "Sample.Server", "Sample.Quality", "Sample.Post", "Sample.Grey", "Sample.Volume"];

    public SampleWorldScene()
    {
        Loop = new EngineLoop(Clock).MakeCurrent();
        StaticState.Reset();
        var package = Path.Combine(_root, "package");
        var writable = Path.Combine(_root, "data");
        Directory.CreateDirectory(package);
        Directory.CreateDirectory(writable);
        foreach (var bundle in BundleBuilder.Build(Path.Combine(Content, "bundles"), TextWriter.Null))
            File.WriteAllBytes(Path.Combine(package, ABDLManager.GetStringByMd5(bundle.Entry.Name)), bundle.Bytes);
        foreach (var file in PackageFiles) File.Copy(Path.Combine(Content, "package", file), Path.Combine(package, file));
        ForgetSettings();
        AssetDataPath.SetPaths(RuntimePlatform.Linux, package, writable);
        AssetDataPath.IsAssetBundle = true;
        ABDLManager.ReleaseInstance();
        ABDLManager.GetInstance().WriteDependencies();

        RenderPipeline.Current.Settings.AddFeature(new VornRenderFeature());
        RenderPipeline.Current.Settings.AddFeature(Probe);
        new SceneObject("EventSystem", typeof(EventSystem));
        Lua = new LuaState();
        Lua.Expose(ScriptExposure.Configuration);
        Lua.SetModuleSource(Module);
    }

    /// <summary>Each frame is this long: buttons take clicks again after their click delay.</summary>
    public const float FrameSeconds = 0.1f;

    // The lines logged meanwhile tell what kept a condition from holding.
    readonly LogCapture _log = new("", thisThreadOnly: true);

    public ManualClock Clock { get; } = new();
    public EngineLoop Loop { get; }
    public LuaState Lua { get; }
    public ProbeFeature Probe { get; } = new();

    /// <summary>
    /// Opens the start screen as the entry module does and runs frames until it shows. The client gets there
    /// through its update manager, which stays for the downloads made while playing; here it has nothing to update.
    /// </summary>
    public void OpenStartScreen()
    {
        AssetDataPath.IsHotFix = false;
        HotFixManager.GetInstance();
        Frames(1);
        Lua.DoString("StartScreen = require 'ui/StartScreen'; World = require 'world/World'; StartScreen.Open()", "test");
        Until(() => SceneObject.Find("StartView") is not null);
    }

    public static SceneObject Button(string path)
    {
        var slash = path.IndexOf('/');
        var root = SceneObject.Find(path[..slash]) ?? throw new InvalidOperationException($"no '{path[..slash]}' in the scene");
        return root.Transform.Find(path[(slash + 1)..])?.SceneObject ?? throw new InvalidOperationException($"no '{path}' in the scene");
    }

    public bool WorldOpen => Lua.DoString("return World.IsOpen()", "test")[0] is true;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
            Loop.Tick();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; worker threads open the bundles meanwhile.</summary>
    public void Until(Func<bool> done)
    {
        for (var frames = 0; frames < 2000; frames++)
        {
            if (done()) return;
            Frames(1);
            Thread.Sleep(1);
        }
        throw new TimeoutException("the condition did not hold within 2000 frames; logged: " + string.Join(" | ", _log.Lines.Select(l => l.Text)));
    }

    /// <summary>The script loader's look-up over the content folder: "Config/x" from config/, any other name from lua/.</summary>
    static byte[]? Module(string name)
    {
        var file = name.StartsWith("Config/", StringComparison.Ordinal)
            ? Path.Combine(Content, "config", name["Config/".Length..] + ".lua")
            : Path.Combine(Content, "lua", name + ".lua");
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    static void ForgetSettings()
    {
        foreach (var key in SettingsKeys) Application.Settings.DeleteKey(key);
        AudioListener.Volume = 1;
    }

    public void Dispose()
    {
        GraphicsManager.SetGrayEnabled(false);
        ForgetSettings();
        _log.Dispose();
        Lua.Dispose();
        ABDLManager.ReleaseInstance();
        // The bundles the scripts opened, so the next test's bundle tests start from none.
        AssetBundle.UnloadAllAssetBundles(true);
        // Asynchronous bundle loads run on the core, which they create.
        if (SceneObject.Find(nameof(TotalManager)) is { } core) EngineObject.DestroyImmediate(core);
        if (SceneObject.Find(nameof(HotFixManager)) is { } update) EngineObject.DestroyImmediate(update);
        AssetDataPath.IsHotFix = true;
        RenderPipeline.Current.Dispose();
        Loop.Dispose();
        Shader.DisableKeyword(RenderManager.GrayKeyword);
        GraphicsDetails.QualityLevel = GraphicsDetails.Quality.None;
        StaticState.Reset();
        Directory.Delete(_root, recursive: true);
    }
}
