/*
 * Builds what both sides of the download benchmark fetch: CreateAsync writes random files and a
 * resource list, packs them into a package and a CDN folder, and starts the services on the
 * latter. The constructor then derives names, URLs and total size from the packed list. NewFolder
 * hands out numbered output folders under the same temporary root, which DisposeAsync deletes
 * whole.
 */
using System.Text.Json;
using KernoDevServices.Hosting;
using KernoPacker.Resources;
using Prismel;

namespace KernoUpdate.Bench;

/// <summary>A package and an update-server folder packed from random files, and the update server serving them.</summary>
public sealed class BatchFixture : IAsyncDisposable
{
    readonly string _root;
    int _folders;

    BatchFixture(string root, string package, DevServiceHost services, IReadOnlyList<PackedFile> packed)
    {
        _root = root;
        Package = package;
        Services = services;
        // StoredNames and Urls both keep the order of packed, so one index means the same file in
        // either list.
        StoredNames = [.. packed.Select(p => p.StoredName)];
        Urls = [.. packed.Select(p => services.Cdn.UrlOf(p.CdnName))];
        TotalBytes = packed.Sum(p => (long)p.Size);
    }

    public string Package { get; }
    public DevServiceHost Services { get; }
    /// <summary>The names the client saves the files under.</summary>
    public IReadOnlyList<string> StoredNames { get; }
    public IReadOnlyList<string> Urls { get; }
    public long TotalBytes { get; }

    public static async Task<BatchFixture> CreateAsync(int files, int fileSize)
    {
        var root = Directory.CreateTempSubdirectory("kerno-update-bench").FullName;
        var res = Directory.CreateDirectory(Path.Combine(root, "res")).FullName;
        // Seeded with the file count, so a repeated run with the same count and size packs the
        // same bytes.
        var random = new Random(files);
        var entries = new List<object>();
        var bytes = new byte[fileSize];
        for (var i = 0; i < files; i++)
        {
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(res, $"file{i}.bin"), bytes);
            entries.Add(new { name = $"bench/file{i}.bin", source = $"file{i}.bin", local = true, level = 0, package = false });
        }
        File.WriteAllText(Path.Combine(res, "resources.json"), JsonSerializer.Serialize(new { files = entries }));
        var package = Path.Combine(root, "package");
        var cdn = Path.Combine(root, "cdn");
        using var signer = ListSigner.LoadOrCreate(Path.Combine(root, ListSigner.DevelopmentKeyFile));
        var packed = ResourcePacker.Build(new ResourcePackOptions { ResourceFolder = res, PackageFolder = package, CdnFolder = cdn, Signer = signer }, TextWriter.Null);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "package", "settings.json"), Path.Combine(package, "settings.json"));
        // The root folder is new, so the signer's key is new as well; its public half has to enter
        // the current build settings before a client run starts.
        BuildSettings.SetCurrent(BuildSettings.Current.With(new Dictionary<string, string> { ["UpdateSigningKey"] = signer.PublicKey }));
        var services = await DevServiceHost.StartAsync(DevServiceOptions.Development with { Cdn = new() { Folder = cdn } });
        return new BatchFixture(root, package, services, packed);
    }

    /// <summary>A new empty folder beside the package: a fresh install's data folder, or curl's output folder.</summary>
    public string NewFolder() => Directory.CreateDirectory(Path.Combine(_root, $"out{_folders++}")).FullName;

    public async ValueTask DisposeAsync()
    {
        // The services stop first because the folder they serve lies under the root deleted next.
        await Services.DisposeAsync();
        Directory.Delete(_root, true);
    }
}
