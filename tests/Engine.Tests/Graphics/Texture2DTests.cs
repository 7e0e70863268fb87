/*
 * Covers the CPU side of textures: decoding, pixel access, encoding, size checks and disposal. The
 * rule behind most expectations is that texture row 0 is the bottom of the picture, while PNG and
 * JPEG files store the top row first, so loading and saving must flip rows. Inputs come from
 * TestImages or another image library, which keeps a matching pair of mistakes in the engine's
 * decoder and encoder from cancelling out.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;
using StbImageWriteSharp;

namespace KernoEngine.Tests.Graphics;

public sealed class Texture2DTests
{
    static readonly Color32 Red = new(255, 0, 0);
    static readonly Color32 Green = new(0, 255, 0);
    static readonly Color32 Blue = new(0, 0, 255);
    static readonly Color32 HalfWhite = new(255, 255, 255, 128);

    [Fact]
    public void DecodedPngHasItsTopRowAtTheHighestRowIndex()
    {
        var png = TestImages.Png([[Red, Green, Blue], [HalfWhite, Red, Green]]);
        using var texture = Texture2D.Decode(png, out var error);
        Assert.Null(error);
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Pixels are listed from the bottom row up, so the second input row comes first and Blue,
        // at the end of the top row, lands at (2, 1).
        Assert.Equal([HalfWhite, Red, Green, Red, Green, Blue], texture.GetPixels32());
        Assert.Equal(Blue, texture.GetPixel(2, 1));
    }

    [Fact]
    public void DecodesJpegWithTheSameOrientation()
    {
        // 16x16: top half red, bottom half blue, written top row first as JPEG files store them.
        var rgb = new byte[16 * 16 * 3];
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
                rgb[(y * 16 + x) * 3 + (y < 8 ? 0 : 2)] = 255;
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, 16, 16, ColorComponents.RedGreenBlue, jpeg, 95);

        using var texture = Texture2D.Decode(jpeg.ToArray(), out var error);
        Assert.Null(error);
        Assert.NotNull(texture);
        // Texture row 2 is file row 13, in the blue half, and row 13 is file row 2, in the red
        // half. JPEG is lossy, so colours are compared with a tolerance and sampled away from the
        // boundary.
        Pixels.AssertColor(Blue, texture.GetPixel(8, 2), tolerance: 24, where: "bottom");
        Pixels.AssertColor(Red, texture.GetPixel(8, 13), tolerance: 24, where: "top");
    }

    /// <summary>
    /// The last case has a valid PNG signature but ends inside the first chunk, so checking the
    /// signature alone would not reject it.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "empty")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, "not a readable PNG or JPEG")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 }, "not a readable PNG or JPEG")]
    public void UnreadableImagesGiveAnErrorAndLeaveTheTextureAlone(byte[] data, string expected)
    {
        Assert.Null(Texture2D.Decode(data, out var error));
        Assert.Contains(expected, error);

        using var texture = new Texture2D(2, 2);
        // This marker pixel shows that a failed load keeps the old contents as well as the old
        // size.
        texture.SetPixel(1, 1, Red);
        Assert.False(texture.LoadImage(data, out var loadError));
        Assert.Contains(expected, loadError);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(Red, texture.GetPixel(1, 1));
    }

    [Fact]
    public void LoadImageReplacesSizeAndFormat()
    {
        using var texture = new Texture2D(4, 4, TextureFormat.Alpha8);
        Assert.True(texture.LoadImage(TestImages.Png([[Red], [Green]])));
        // A successful load discards the 4x4 Alpha8 layout and takes both size and RGBA format
        // from the image.
        Assert.Equal((1, 2, TextureFormat.Rgba32), (texture.Width, texture.Height, texture.Format));
        Assert.Equal(Green, texture.GetPixel(0, 0));
    }

    [Fact]
    public void PngEncodingRoundTripsAndStoresTheTopRowFirst()
    {
        using var texture = new Texture2D(2, 2);
        texture.SetPixels32([Red, Green, Blue, HalfWhite]);
        var png = texture.EncodeToPng();

        using var decoded = Texture2D.Decode(png, out _);
        Assert.Equal(texture.GetPixels32(), decoded!.GetPixels32());
        var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // The file's first pixel is the top-left one, which is index 2 (row 1, column 0) in the
        // texture: Blue.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, image.Data[..4]);
    }

    [Fact]
    public void Alpha8StoresOnlyAlphaAndReadsBackAsWhite()
    {
        using var texture = new Texture2D(2, 1, TextureFormat.Alpha8);
        texture.SetPixels32([new Color32(10, 20, 30, 40), new Color32(0, 0, 0, 200)]);
        // One byte is kept per pixel, so the colour channels are lost and read back as 255.
        Assert.Equal(new byte[] { 40, 200 }, texture.GetPixelData().ToArray());
        Assert.Equal(new Color32(255, 255, 255, 200), texture.GetPixel(1, 0));
    }

    [Fact]
    public void WrongSizedPixelDataNamesTheTexture()
    {
        using var texture = new Texture2D(2, 2) { Name = "atlas" };
        // A 2x2 RGBA texture needs 16 bytes, or 4 colours; 3 bytes and 5 colours cover too few and
        // too many.
        var error = Assert.Throws<ArgumentException>(() => texture.SetPixelData(new byte[3]));
        Assert.Contains("atlas", error.Message);
        Assert.Throws<ArgumentException>(() => texture.SetPixels32(new Color32[5]));
    }

    [Fact]
    public void DisposingReleasesPixelsAndDestroysTheObject()
    {
        var texture = new Texture2D(8, 8);
        texture.Dispose();
        Assert.False(EngineObject.IsAlive(texture));
        Assert.False(texture.IsReadable);
    }
}
