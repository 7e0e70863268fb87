/*
 * Checks how HotFixDownLoader and HotFixDownLoader1 obtain a single file from the writable folder,
 * the package or the update server, and what their callbacks receive. A test starts an idle
 * UpdateScene, puts small text files straight into its folders, calls Load with a source and
 * compares the collected callback arguments. The scene's folders are its own, but the manager and
 * the path settings are static, so the class belongs to the StaticState collection, whose tests
 * xUnit runs one after another.
 */
using System.Text;
using static Prismel.Tests.HotFix.UpdateScene;

namespace Prismel.Tests.HotFix;

/// <summary>The file fetcher's sources and its callbacks.</summary>
[Collection(StaticState.Name)]
public sealed class UpdateFetcherTests
{
    static readonly string Name = ABDLManager.GetStringByMd5("Bundles/Hero.ab");
    static readonly string Shipped = ABDLManager.GetStringByMd5("skinVersion");

    static async Task<UpdateScene> IdleAsync()
    {
        // StartAsync leaves IsHotFix on, so the switch has to be cleared after it and before
        // StartUpdate creates the manager.
        var scene = await StartAsync(1001457);
        // The manager only hosts the fetch routines here; without the switch it does no update of its own.
        AssetDataPath.IsHotFix = false;
        StartUpdate();
        scene.Loop.Tick();
        return scene;
    }

    static void Put(string folder, string name, string text) => System.IO.File.WriteAllText(Path.Combine(folder, name), text);

    [Theory]
    [InlineData(true, "writable")]
    [InlineData(false, "package")]
    public async Task TheWritableFolderIsReadAtOnceAndAMissingFileFallsBackToThePackage(bool inWritable, string expected)
    {
        await using var scene = await IdleAsync();
        if (inWritable) Put(scene.Data, Name, "writable");
        // A decoy: the fallback must read the package file named by PathMj, so this text turning
        // up would mean the loader's own name was used.
        Put(scene.Package, Name, "package under its own name");
        Put(scene.Package, Shipped, "package");
        var heard = new List<(HotFixEvent, string)>();

        new HotFixDownLoader(Name) { PathMj = Shipped }.Load(HotFixPathStatus.LocalReques, (e, b) => heard.Add((e, Encoding.UTF8.GetString(b!))));
        // No frame runs in the writable case, so the callback must have come before Load returned;
        // the package read needs frames to finish.
        if (!inWritable) scene.Until(() => heard.Count > 0);

        Assert.Equal([(HotFixEvent.Complete, expected)], heard);
    }

    [Fact]
    public async Task CallbacksAddedBeforeTheEndAreCalledOnceInOrderWithTheSameBytes()
    {
        await using var scene = await IdleAsync();
        Put(scene.Package, Name, "bytes");
        var heard = new List<(string, byte[]?)>();
        var loader = new HotFixDownLoader(Name);
        loader.Load(HotFixPathStatus.InSideReques, (_, b) => heard.Add(("first", b)));
        loader.Load(HotFixPathStatus.InSideReques, (_, b) => heard.Add(("second", b)));
        scene.Until(() => heard.Count == 2);
        // Extra frames after both answers would bring a repeated callback to light.
        for (var i = 0; i < 5; i++) scene.Loop.Tick();

        Assert.Equal(["first", "second"], heard.Select(h => h.Item1));
        // Both callbacks get the same array instance, so one that changed the bytes would change
        // them for the other.
        Assert.Same(heard[0].Item2, heard[1].Item2);
        Assert.Equal("bytes", Encoding.UTF8.GetString(heard[0].Item2!));
    }

    [Theory]
    [InlineData(HotFixPathStatus.InSideReques)]
    [InlineData(HotFixPathStatus.LocalReques)]
    [InlineData(HotFixPathStatus.HttpWebReques)]
    public async Task AFileMissingAtItsSourceIsAnErrorWithoutBytes(HotFixPathStatus source)
    {
        // Nothing is put in a folder or served, so all three sources miss.
        await using var scene = await IdleAsync();
        var heard = new List<(HotFixEvent, byte[]?)>();
        var withRecord = new HotFixFile { Name = Name, MD5 = "0" };
        var loader = new HotFixDownLoader1(Name, withRecord);
        loader.SetHttpWebVersion("0");
        loader.Load(source, (e, b, f) =>
        {
            Assert.Same(withRecord, f);
            heard.Add((e, b));
        });
        scene.Until(() => heard.Count == 1);
        Assert.Equal([(HotFixEvent.Error, (byte[]?)null)], heard);
    }

    [Fact]
    public async Task AnEmptyFileCountsAsObtained()
    {
        await using var scene = await IdleAsync();
        Put(scene.Data, Name, "");
        var heard = new List<(HotFixEvent, int)>();
        // Zero bytes arrive as an empty array with Complete, unlike a missing file, which gives
        // Error and null.
        new HotFixDownLoader(Name).Load(HotFixPathStatus.LocalReques, (e, b) => heard.Add((e, b!.Length)));
        Assert.Equal([(HotFixEvent.Complete, 0)], heard);
    }

    /// <summary>
    /// Null and the empty string both leave the suffix out, underscore included.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("1001457", "_1001457")]
    public async Task TheServerAddressIsTheBaseTheNameAndTheVersionSuffix(string? version, string suffix)
    {
        await using var scene = await IdleAsync();
        var loader = new HotFixDownLoader(Name);
        loader.SetHttpWebVersion(version);
        Assert.Equal(scene.Services.Cdn.BaseUrl + "/" + Name + suffix, loader.HttpAddress);
    }
}
