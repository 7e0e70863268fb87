/*
 * Drives WorkingListWriter against a real temporary folder, which the constructor creates and sets
 * as the data path and Dispose deletes. One test adds lines in parallel and compares the file with
 * the shared StringBuilder; the other makes the first write fail and looks at what the writer does
 * next.
 */
using System.Text;

namespace Prismel.Tests.HotFix;

/// <summary>The installed list written from many transfers at once.</summary>
[Collection(StaticState.Name)]
public sealed class WorkingListWriterTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("kerno-list-").FullName;

    public WorkingListWriterTests()
    {
        StaticState.Reset();
        AssetDataPath.SetPaths(KernoEngine.Core.RuntimePlatform.Linux, "/pkg", _data);
    }

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public async Task LinesAddedFromManyThreadsAllReachTheFileAndTheSharedText()
    {
        var text = new StringBuilder("1001460,False\nkept,m,1\n");
        var writer = new WorkingListWriter(text, "list");

        var errors = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Task.Run(() => writer.Add($"file{i},名{i},{i}"))));

        Assert.All(errors, Assert.Null);
        var lines = File.ReadAllText(WritableFolder.FileOf("list")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["1001460,False", "kept,m,1"], lines[..2]);
        // Both sides are sorted because the tasks finish in no fixed order; only the two seeded
        // lines have a set place.
        Assert.Equal(Enumerable.Range(0, 200).Select(i => $"file{i},名{i},{i}").Order(), lines[2..].Order());
        Assert.Equal(text.ToString(), File.ReadAllText(WritableFolder.FileOf("list")));
    }

    [Fact]
    public async Task AfterAFailedRewriteLaterLinesAreRefused()
    {
        // A directory at the list's own path makes the rewrite fail.
        Directory.CreateDirectory(WritableFolder.FileOf("list"));
        var writer = new WorkingListWriter(new StringBuilder("1,False\n"), "list");

        Assert.NotNull(await writer.Add("a,m,1"));
        // The path is free again, so the second refusal comes from the remembered failure, not
        // from the disk.
        Directory.Delete(WritableFolder.FileOf("list"));
        Assert.NotNull(await writer.Add("b,m,1"));
        Assert.False(File.Exists(WritableFolder.FileOf("list")));
    }
}
