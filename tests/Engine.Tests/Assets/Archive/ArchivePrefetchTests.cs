/*
 * Exercises opening an archive file ahead of its load, through AssetBundle.PrefetchFile,
 * CancelPrefetch and the ArchivePrefetch waiting list. Each test writes real archives into its own
 * temporary folder with Stored, then opens them with Load, which hides whether the open was
 * synchronous or asynchronous so one test body covers both. The waiting list is reached through
 * static calls, so whatever a test prefetches has to be consumed or cancelled before the test
 * ends.
 */
using KernoEngine.Assets;
using KernoEngine.Core;

namespace KernoEngine.Tests.Assets.Archive;

/// <summary>Files opened ahead of their load: the load takes what was opened, failures read as without it, and unwanted openings are closed.</summary>
public sealed class ArchivePrefetchTests : IDisposable
{
    /// <summary>
    /// Count of padding bytes written before the archive in each stored file. The same number must
    /// be passed as the offset to prefetch, load, query and cancel.
    /// </summary>
    const int Leading = 7;

    readonly string _folder = Directory.CreateTempSubdirectory("kerno-prefetch").FullName;
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();

    public void Dispose()
    {
        _loop.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    string Stored(string name)
    {
        var writer = new ArchiveWriter(name);
        writer.AddText("Assets/" + name + ".bytes", "text of " + name);
        var file = Path.Combine(_folder, name);
        File.WriteAllBytes(file, [.. new byte[Leading], .. writer.ToArray()]);
        return file;
    }

    /// <summary>
    /// Reduces both ways of opening to one result: a bundle with a null error, or null with the
    /// error text. The synchronous path gets its text from the caught ArchiveException, the
    /// asynchronous one from the request.
    /// </summary>
    AssetBundle? Load(string file, bool async, out string? error)
    {
        error = null;
        if (!async)
        {
            try { return AssetBundle.LoadFromFile(file, Leading); }
            catch (ArchiveException e)
            {
                error = e.Message;
                return null;
            }
        }
        var open = AssetBundle.LoadFromFileAsync(file, Leading);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!open.IsDone)
        {
            if (watch.Elapsed.TotalSeconds > 10) throw new TimeoutException("The asynchronous open did not complete");
            // The open completes only while the loop ticks, so waiting without ticking would run
            // into the timeout.
            _loop.Tick();
            Thread.Sleep(1);
        }
        error = open.Error;
        return open.AssetBundle;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALoadTakesTheFileOpenedAheadAndLeavesNothingWaiting(bool async)
    {
        var file = Stored("ahead");
        AssetBundle.PrefetchFile(file, Leading);
        // The repeated request must not leave a second opening behind: one load has to empty the
        // waiting list.
        AssetBundle.PrefetchFile(file, Leading);
        Assert.True(ArchivePrefetch.IsWaiting(file, Leading));

        var bundle = Load(file, async, out var error);
        Assert.Null(error);
        Assert.False(ArchivePrefetch.IsWaiting(file, Leading));
        Assert.Equal("text of ahead", bundle!.LoadAsset<TextAsset>("Assets/ahead.bytes")!.Text);
        bundle.Unload(true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFileThatCannotBeOpenedAheadFailsItsLoadAsItWouldWithout(bool async)
    {
        var missing = Path.Combine(_folder, "missing");
        // The reference message is taken before any prefetch, so it shows what a plain load
        // reports for the same path.
        Assert.Null(Load(missing, async, out var without));
        AssetBundle.PrefetchFile(missing, Leading);
        Assert.Null(Load(missing, async, out var ahead));
        Assert.Contains("cannot open the file", without);
        Assert.Equal(without, ahead);
    }

    [Fact]
    public void ACancelledOrCrowdedOutOpeningIsNoLongerWaiting()
    {
        // One file more than the list holds. Prefetching them in order pushes out files[0], the
        // oldest, and leaves files[1] up to the last waiting.
        var files = Enumerable.Range(0, ArchivePrefetch.MaxWaiting + 1).Select(i => Stored($"file{i}")).ToArray();
        foreach (var file in files) AssetBundle.PrefetchFile(file, Leading);
        Assert.Equal([false, .. Enumerable.Repeat(true, ArchivePrefetch.MaxWaiting)], files.Select(f => ArchivePrefetch.IsWaiting(f, Leading)));

        AssetBundle.CancelPrefetch(files[^1], Leading);
        Assert.False(ArchivePrefetch.IsWaiting(files[^1], Leading));
        // files[1] is still waiting at offset 7, so a false answer for offset 0 shows that the
        // offset is part of the key.
        Assert.False(ArchivePrefetch.IsWaiting(files[1], 0));
        foreach (var file in files) AssetBundle.CancelPrefetch(file, Leading);
    }
}
