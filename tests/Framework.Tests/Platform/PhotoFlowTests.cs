/*
 * Follows a picture from SDKManager.PhotoUI through the scripted dialog, which answers on a worker
 * thread, to scaling, PNG encoding, the cut.png copy and the callback. The answer needs running
 * frames to come back to the main thread, so Pick ticks the loop until the callback has been
 * called. The later tests call the scaler, the folder search and the filter conversion directly.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoFramework.Tests.Platform;

[Collection("SDK")]
public sealed class PhotoFlowTests
{
    static readonly Color32 Red = new(255, 0, 0);
    static readonly Color32 Blue = new(0, 0, 255);

    /// <summary>
    /// Paints the left half red and the right half blue, so that the corners still tell left from
    /// right after scaling. The file lies in the fixture's folder and is deleted with it.
    /// </summary>
    static string WritePicture(SdkFixture sdk, string name, int width, int height)
    {
        using var picture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            picture.SetPixel(x, y, x < width / 2 ? Red : Blue);
        var path = Path.Combine(sdk.Folder, name);
        File.WriteAllBytes(path, picture.EncodeToPng());
        return path;
    }

    /// <summary>
    /// Arrived is separate from Bytes because null bytes are a valid answer and could not be told
    /// from no answer yet.
    /// </summary>
    sealed class PhotoResult
    {
        public bool Arrived;
        public byte[]? Bytes;
        public int Thread;
    }

    static PhotoResult Pick(SdkFixture sdk, int w, int h)
    {
        var result = new PhotoResult();
        sdk.Manager.PhotoUI("head", w, h, bytes =>
        {
            result.Arrived = true;
            result.Bytes = bytes;
            result.Thread = Environment.CurrentManagedThreadId;
        });
        sdk.TickUntil(() => result.Arrived);
        return result;
    }

    /// <summary>
    /// A side of zero or less takes the length of the other: (0, 24) gives 24 by 24 and (-1, 8)
    /// gives 8 by 8. The 64 by 40 source shows that its proportions are not kept.
    /// </summary>
    [Theory]
    [InlineData(32, 16, 32, 16)]
    [InlineData(0, 24, 24, 24)]
    [InlineData(-1, 8, 8, 8)]
    public void APickedPictureArrivesScaledAsPngOnTheMainThread(int w, int h, int width, int height)
    {
        using var sdk = new SdkFixture();
        sdk.Dialog.Answer = WritePicture(sdk, "photo.png", 64, 40);
        var photo = Pick(sdk, w, h);

        // The dialog completes on a thread of its own, so this holds only if the answer is handed
        // over to the loop.
        Assert.Equal(Environment.CurrentManagedThreadId, photo.Thread);
        Assert.Equal("*.jpg;*.png;*.bmp", sdk.Dialog.Filter);
        using var picture = Texture2D.Decode(photo.Bytes, out var error);
        Assert.True(picture is not null, error);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        Assert.Equal(Red, picture.GetPixel(0, 0));
        Assert.Equal(Blue, picture.GetPixel(width - 1, height - 1));
        // The file and the callback carry the same bytes, not two separate encodings.
        Assert.Equal(photo.Bytes, File.ReadAllBytes(Path.Combine(sdk.Folder, "cut.png")));
    }

    [Fact]
    public void ACancelledDialogGivesTheCallbackNothing()
    {
        using var sdk = new SdkFixture();
        // An empty path is how the dialog reports that the user cancelled.
        sdk.Dialog.Answer = "";
        var photo = Pick(sdk, 16, 16);
        Assert.Null(photo.Bytes);
        Assert.False(File.Exists(Path.Combine(sdk.Folder, "cut.png")));
    }

    [Fact]
    public void AFileThatIsNoPictureIsLoggedAndGivesNothing()
    {
        using var sdk = new SdkFixture();
        sdk.Dialog.Answer = Path.Combine(sdk.Folder, "notes.png");
        File.WriteAllText(sdk.Dialog.Answer, "not an image");
        using var log = new LogCapture("Kerno.SDKForWin.CheckTalk:");

        var photo = Pick(sdk, 16, 16);

        Assert.Null(photo.Bytes);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Error, line.Type);
        // The path and ">" follow the tag; the error text after them is left open.
        Assert.StartsWith("Kerno.SDKForWin.CheckTalk:" + sdk.Dialog.Answer + ">", line.Text);
    }

    [Fact]
    public void OneDialogAtATimeAndNoneWithoutACallback()
    {
        using var sdk = new SdkFixture();
        // Without a callback the request ends before a dialog is opened.
        sdk.Manager.PhotoUI("head", 8, 8, null);
        Assert.Equal(0, sdk.Dialog.Opened);

        sdk.Dialog.Answer = WritePicture(sdk, "photo.png", 4, 4);
        var calls = new List<byte[]?>();
        sdk.Manager.PhotoUI("head", 8, 8, calls.Add);
        // No frame has run since the first request, so that one is still pending and this one is
        // dropped, callback included.
        sdk.Manager.PhotoUI("head", 8, 8, calls.Add);
        sdk.TickUntil(() => calls.Count > 0);
        // Extra frames give a wrongly queued second answer time to show up.
        for (var i = 0; i < 3; i++) sdk.Loop.Tick();

        Assert.Equal(1, sdk.Dialog.Opened);
        Assert.NotNull(Assert.Single(calls));
    }

    [Fact]
    public void AnEmptyPhotoPathEndsThePendingPick()
    {
        using var sdk = new SdkFixture();
        var calls = new List<byte[]?>();
        sdk.Dialog.Answer = WritePicture(sdk, "photo.png", 4, 4);
        sdk.Manager.PhotoUI("head", 8, 8, calls.Add);
        // No frame runs here, so the dialog's own path is not delivered. The first empty path ends
        // the pick with null, and the second finds nothing pending.
        sdk.Manager.SetPhoto("");
        sdk.Manager.SetPhoto("");
        Assert.Equal([null], calls);
    }

    [Fact]
    public void ScalingSamplesAtTheStartOfEachTargetPixel()
    {
        using var source = new Texture2D(1, 2);
        source.SetPixel(0, 0, new Color32(0, 0, 0));
        source.SetPixel(0, 1, new Color32(200, 200, 200));
        using var scaled = PhotoScaler.Scale(source, 1, 4);
        // Row j is sampled at j/4 of the height, which is j/4 * 2 - 0.5 counted from the first
        // pixel's centre: -0.5, 0, 0.5 and 1. Clamped and blended, that gives 0, 0, 100 and 200;
        // sampling at the middle of each row would give 0, 50, 150 and 200.
        Assert.Equal(new byte[] { 0, 0, 100, 200 }, Enumerable.Range(0, 4).Select(j => scaled.GetPixel(0, j).R));
    }

    /// <summary>
    /// The result is the parent of the folder ending in _Data, with a trailing separator.
    /// Backslashes in the input are accepted, and the expected text is converted to the platform's
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("C:/Games/Kerno/Kerno_Data/StreamingAssets", "C:/Games/Kerno/")]
    [InlineData(@"D:\Build\Kerno_Data\StreamingAssets", "D:/Build/")]
    public void APackagedPlayerWritesBesideItsDataFolder(string streamingAssets, string expected) =>
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), PhotoFolder.Find(streamingAssets, "/unused"));

    [Fact]
    public void AProjectCheckoutWritesToItsSdkFolderAndOurLayoutToTheWritableFolder()
    {
        var root = Directory.CreateTempSubdirectory("kerno-photo-").FullName;
        try
        {
            // The root is new and empty, so the folder found below it must have been created by
            // Find itself.
            var found = PhotoFolder.Find(root + "/Assets/StreamingAssets", "/unused");
            Assert.Equal(Path.Combine(root, "SdkFile", "AfterBuild_PC", "NoSdk") + Path.DirectorySeparatorChar, found);
            Assert.True(Directory.Exists(found));
            // A path with neither layout falls back to the second argument, again with a trailing
            // separator.
            Assert.Equal(Path.Combine(root, "data") + Path.DirectorySeparatorChar, PhotoFolder.Find(root + "/package", Path.Combine(root, "data")));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// Each entry loses its blanks and its "*." prefix, and empty entries vanish, so " *.png ; "
    /// becomes "png". A lone "*" stays.
    /// </summary>
    [Theory]
    [InlineData("*.jpg;*.png;*.bmp", "jpg;png;bmp")]
    [InlineData(" *.png ; ", "png")]
    [InlineData("*", "*")]
    public void DialogFiltersBecomeSdlExtensionLists(string filter, string pattern) =>
        Assert.Equal(pattern, SdlFileDialog.ToSdlPattern(filter));
}
