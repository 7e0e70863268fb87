/*
 * Turns the static bundle switch off, writes one view file under a uniquely named resources
 * folder, and asks the ordinary manager for it and for one that does not exist. Since the switch
 * is shared by the whole process, Dispose must turn it on again.
 */
using KernoEngine.Assets;
using KernoEngine.Core;

namespace Prismel.Tests.Bundles;

/// <summary>With bundles switched off every asset comes from the built-in resources, by the same logical path.</summary>
[Collection(StaticState.Name)]
public sealed class ResourceModeTests : IDisposable
{
    readonly BundleFolder _folder = new();
    readonly string _resources = "bundle-resource-mode-" + Guid.NewGuid().ToString("N");

    public ResourceModeTests()
    {
        AssetDataPath.IsAssetBundle = false;
        var folder = Directory.CreateDirectory(Path.Combine(Application.ResourcesPath, _resources, "ui")).FullName;
        // Stored as bag.view.json but requested as bag.prefab, so the test also covers the mapping
        // of the extension.
        File.WriteAllText(Path.Combine(folder, "bag.view.json"), """{ "name": "Bag", "components": [] }""");
    }

    public void Dispose()
    {
        AssetDataPath.IsAssetBundle = true;
        Directory.Delete(Path.Combine(Application.ResourcesPath, _resources), true);
        _folder.Dispose();
    }

    [Fact]
    public void AViewIsLoadedFromTheResourcesAndAMissingOneIsReported()
    {
        using var log = new LogCapture("DownLoaderError:");
        var manager = BundleFolder.Manager;
        // Without bundles an asset's dependency list is just its own path.
        Assert.Equal([$"{_resources}/ui/bag.prefab"], manager.GetDependencies($"{_resources}/ui/bag.prefab", true));

        var found = manager.DownLoader($"{_resources}/ui/bag.prefab");
        found.Load(null, true, "panel");
        Assert.Equal(DownLoaderState.Complete, found.State);
        Assert.Equal("Bag", Assert.IsType<View>(found.MainAsset).Name);

        var missing = manager.DownLoader($"{_resources}/ui/none.prefab");
        // A missing asset leaves MainAsset null and logs an error; the load does not throw.
        missing.Load(null, false, "panel");
        Assert.Null(missing.MainAsset);
        Assert.Contains(log.Lines, l => l.Text.Contains("none.prefab") && l.Type == LogType.Error);
    }
}
