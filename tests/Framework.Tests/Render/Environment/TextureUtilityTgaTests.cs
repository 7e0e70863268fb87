/*
 * Checks the TGA reader on files that TgaFile assembles in memory. The good cases compare decoded
 * pixels with the stored bytes, covering raw and run-length data, row order, the image id and
 * where reading stops. The malformed cases go through the reader twice, once as a byte array and
 * once as a stream that cannot seek, because a reader that does not know the length can notice the
 * damage only later.
 */
using KernoEngine.Core;

namespace Prismel.Tests.Render.Environment;

public sealed class TextureUtilityTgaTests
{
    // Stored bottom row first: blue, green, red (, alpha) per pixel.
    static readonly byte[] Bgr2x2 = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];
    /// <summary>
    /// The same four pixels with red and blue swapped; the three-argument colour leaves alpha at
    /// its opaque default.
    /// </summary>
    static readonly Color32[] Rgb2x2 = [new(3, 2, 1), new(6, 5, 4), new(9, 8, 7), new(12, 11, 10)];

    static Color32[] Pixels(byte[] file) => TextureUtility.LoadTGA(file).GetPixels32();

    [Fact]
    public void A24BitImageKeepsItsStoredRowOrderAndIsOpaque()
    {
        var texture = TextureUtility.LoadTGA(TgaFile.Uncompressed(2, 2, 24, Bgr2x2));

        Assert.Equal((2, 2, true), (texture.Width, texture.Height, texture.HasMipMaps));
        Assert.Equal(Rgb2x2, texture.GetPixels32());
    }

    [Fact]
    public void RowsKeepTheirStoredOrderWhateverTheOriginFlagSays()
    {
        byte[] bgra = [1, 2, 3, 40, 4, 5, 6, 50, 7, 8, 9, 60, 10, 11, 12, 70];
        Color32[] stored = [new(3, 2, 1, 40), new(6, 5, 4, 50), new(9, 8, 7, 60), new(12, 11, 10, 70)];

        Assert.Equal(stored, Pixels(TgaFile.Uncompressed(2, 2, 32, bgra, TgaFile.TopLeft)));
        // With descriptor 0 and image type 0 the same body must decode to the same pixels, so type
        // 0 is read as uncompressed data.
        Assert.Equal(stored, Pixels(TgaFile.Build(0, 2, 2, 32, bgra)));
    }

    [Fact]
    public void RunLengthPacketsRepeatOrCopyPixelsAndTheImageIdIsSkipped()
    {
        // A run of three copies of one pixel, then one raw pixel.
        byte[] runs = [0x82, 1, 2, 3, 0x00, 10, 11, 12];
        // A packet's high bit marks a run and its low seven bits hold the count less one: 0x82
        // repeats the next pixel 3 times, 0x00 copies 1 pixel. If the three id bytes were not
        // skipped, the first of them would be taken for a packet header.
        var file = TgaFile.Build(10, 2, 2, 24, runs, id: [0xEE, 0xEE, 0xEE]);

        Assert.Equal([new(3, 2, 1), new(3, 2, 1), new(3, 2, 1), new(12, 11, 10)], Pixels(file));
    }

    [Fact]
    public void ReadingStopsAtTheImageEndOfALongerStreamAndTheFileFormClosesItsFile()
    {
        var image = TgaFile.Uncompressed(2, 2, 24, Bgr2x2);
        using var stream = new MemoryStream([.. image, 0xAB, 0xCD]);

        TextureUtility.LoadTGA(stream);

        // 18 header bytes plus 4 pixels of 3 bytes make 30, so the two trailing bytes must remain
        // unread.
        Assert.Equal(image.Length, stream.Position);
        var path = Path.Combine(Path.GetTempPath(), $"tga-{Guid.NewGuid():N}.tga");
        File.WriteAllBytes(path, TgaFile.Uncompressed(2, 2, 24, Bgr2x2));
        Assert.Equal(Rgb2x2, TextureUtility.LoadTGA(path).GetPixels32());
        File.Delete(path);
    }

    /// <summary>
    /// Each row holds a label, the file and a fragment its error must contain. The numbers follow
    /// from the sizes: 16000 × 16000 × 4 bytes is 1024000000, packet 0x84 asks for 5 pixels where 4
    /// fit, and 0x03 needs 4 × 3 = 12 bytes where 8 are left. In the last row 20 bytes leave 2
    /// after the header, while 5 id bytes and one 3-byte pixel need 8.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "16-bit", TgaFile.Uncompressed(2, 2, 16, new byte[8]), "TGA texture had non 32/24 bit depth." },
        { "header cut short", TgaFile.Uncompressed(2, 2, 24, Bgr2x2)[..10], "ends inside the 18-byte header" },
        { "pixels cut short", TgaFile.Uncompressed(2, 2, 24, Bgr2x2[..11]), "11 bytes follow the header" },
        { "huge size", TgaFile.Uncompressed(16000, 16000, 32, new byte[64]), "a 16000x16000 32-bit image needs at least 1024000000" },
        { "over the side limit", TgaFile.Uncompressed(20000, 1, 24, new byte[64]), "size 20000x1 is outside 1 to 16384" },
        { "negative size", TgaFile.Uncompressed(-2, 2, 24, Bgr2x2), "size -2x2" },
        { "colour-mapped", TgaFile.Build(1, 2, 2, 24, Bgr2x2, colorMapType: 1), "colour-mapped" },
        { "grey-scale", TgaFile.Build(3, 2, 2, 24, Bgr2x2), "image type 3 is not read" },
        { "run past the end", TgaFile.RunLength(2, 2, 24, [0x84, 1, 2, 3, 0, 0, 0, 0]), "a run of 5 pixels at pixel 0 goes past the image's 4 pixels" },
        { "raw run cut short", TgaFile.RunLength(2, 2, 24, [0x03, 1, 2, 3, 4, 5, 6, 7, 8]), "ends inside a raw run (8 of 12 bytes)" },
        { "runs end early", TgaFile.RunLength(2, 2, 24, [0x81, 1, 2, 3]), "ends after 2 of 4 pixels" },
        { "image id cut short", TgaFile.Build(2, 1, 1, 24, [], id: [1, 2, 3, 4, 5]).AsSpan(0, 20).ToArray(), "2 bytes follow the header, a 1x1 24-bit image needs at least 8" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void ADamagedFileFailsWithItsCauseWhetherOrNotTheStreamCanSeek(string name, byte[] file, string cause)
    {
        var fromMemory = Assert.Throws<InvalidDataException>(() => TextureUtility.LoadTGA(file));
        Assert.Contains(cause, fromMemory.Message);

        // Without a known length the reader still stops at the data's end, at the latest while reading the pixels.
        using var forward = new ForwardOnlyStream(file);
        var streamed = Assert.Throws<InvalidDataException>(() => TextureUtility.LoadTGA(forward));
        // Just the prefix is compared, because causes that quote the remaining length depend on
        // knowing it beforehand.
        Assert.True(streamed.Message.StartsWith("TGA texture"), $"{name}: {streamed.Message}");
        Assert.True(forward.Position <= file.Length);
    }
}
