using System.Text;
using KernoEngine.Assets;
using KernoEngine.Core;

namespace Prismel.Tests.Bundles;

/// <summary>A package folder and a writable folder holding stored bundle files built for one test, and a fresh bundle manager.</summary>
public sealed class BundleFolder : IDisposable
{
    /// <summary>What a build puts before the archive; not interpreted by the client.</summary>
    static readonly byte[] Leading = "KRNBNDL"u8.ToArray();

    readonly bool _coreBefore;
    readonly string _root = Path.Combine(Path.GetTempPath(), "kerno-bundles-" + Guid.NewGuid().ToString("N"));

    public BundleFolder()
    {
        StaticState.Reset();
        Package = Path.Combine(_root, "package");
        Writable = Path.Combine(_root, "data");
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Writable);
        AssetDataPath.SetPaths(RuntimePlatform.Linux, Package, Writable);
        AssetDataPath.IsAssetBundle = true;
        ABDLManager.ReleaseInstance();
        _coreBefore = SceneObject.Find(nameof(TotalManager)) is not null;
    }

    public string Package { get; }
    public string Writable { get; }

    public static ABDLManager Manager => ABDLManager.GetInstance();

    /// <summary>Writes bundle <paramref name="path"/> (into the writable folder unless told) with one text asset per name, in that order.</summary>
    public string Bundle(string path, params string[] assets) => Write(Writable, path, assets);

    /// <summary>Writes a skin copy of bundle <paramref name="path"/>: stored under the skin key's name and starting with the key.</summary>
    public void SkinBundle(string skinKey, string path, params string[] assets) =>
        File.WriteAllBytes(Path.Combine(Writable, ABDLManager.GetStringByMd5(skinKey + path)), [.. Encoding.UTF8.GetBytes(skinKey), .. StoredBytes(path, assets)]);

    public string PackageBundle(string path, params string[] assets) => Write(Package, path, assets);

    /// <summary>Writes the manifest bundle from direct dependencies, each given as "bundle: dep, dep".</summary>
    public void ManifestIn(string folder, params string[] lines)
    {
        var direct = new Dictionary<string, IReadOnlyList<string>>();
        foreach (var line in lines)
        {
            var parts = line.Split(':');
            direct[parts[0].Trim()] = parts.Length > 1 ? [.. parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)] : [];
        }
        var writer = new ArchiveWriter("streamingassets");
        writer.AddManifest(direct);
        Store(folder, ABDLManager.GetStringByMd5("streamingassets"), writer.ToArray());
    }

    public void Manifest(params string[] lines) => ManifestIn(Writable, lines);

    /// <summary>Overwrites the stored file of <paramref name="path"/> with bytes that are no archive.</summary>
    public void Damage(string path) =>
        File.WriteAllBytes(Path.Combine(Writable, ABDLManager.GetStringByMd5(path)), [.. Leading, .. Encoding.UTF8.GetBytes("not an archive at all")]);

    /// <summary>Runs frames until <paramref name="done"/> holds; worker threads finish the asynchronous opens meanwhile.</summary>
    public static int Until(Func<bool> done)
    {
        for (var frames = 0; frames < 2000; frames++)
        {
            if (done()) return frames;
            EngineLoop.Current.Tick();
            Thread.Sleep(1);
        }
        throw new TimeoutException("The condition did not hold within 2000 frames");
    }

    public static void Frames(int count)
    {
        for (var i = 0; i < count; i++) EngineLoop.Current.Tick();
    }

    /// <summary>The stored file of bundle <paramref name="path"/>: leading bytes, then an archive with one text asset per name.</summary>
    public static byte[] StoredBytes(string path, params string[] assets)
    {
        var writer = new ArchiveWriter(path);
        foreach (var asset in assets) writer.AddText(asset, "text of " + asset);
        return [.. Leading, .. writer.ToArray()];
    }

    static string Write(string folder, string path, string[] assets)
    {
        var file = Path.Combine(folder, ABDLManager.GetStringByMd5(path));
        File.WriteAllBytes(file, StoredBytes(path, assets));
        return file;
    }

    static void Store(string folder, string name, byte[] archive) => File.WriteAllBytes(Path.Combine(folder, name), [.. Leading, .. archive]);

    public void Dispose()
    {
        ABDLManager.ReleaseInstance();
        // Asynchronous loads create the core; other tests take its presence as the end of the update.
        if (!_coreBefore && SceneObject.Find(nameof(TotalManager)) is { } core) EngineObject.DestroyImmediate(core);
        AssetDataPath.IsAssetBundle = true;
        StaticState.Reset();
        Directory.Delete(_root, recursive: true);
    }
}
