/*
 * Loads textures out of an in-memory archive, uploads them to an OpenGL device and reads the
 * levels back to compare them with the source. Load makes the texture, binding it triggers the
 * upload, and ReadLevel then reads from whichever texture is bound, so that order matters. The GL
 * work runs inside gl.Run on the fixture's shared device, and both tests invalidate the device
 * state after their direct GL calls.
 */
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Tests.Graphics;
using Silk.NET.OpenGL;

namespace KernoEngine.Tests.Assets.Archive;

/// <summary>Texel entries on the GPU: every stored level as given, blocks where the device has the format, RGBA where not.</summary>
[Collection(GLCollection.Name)]
public sealed class TexelUploadTests(GLFixture gl)
{
    static Texture2D Load(Texture2D source)
    {
        var writer = new ArchiveWriter();
        writer.AddTexture("Assets/Upload/Tex.png", source);
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray());
        var texture = bundle.LoadAsset<Texture2D>("Assets/Upload/Tex.png")!;
        // Passing false keeps the loaded texture alive after its bundle is gone; the caller then
        // owns it and disposes it.
        bundle.Unload(false);
        return texture;
    }

    /// <summary>
    /// Reads from the texture bound at the time of the call; the texture argument only supplies the
    /// size and format, so bind it first.
    /// </summary>
    static unsafe byte[] ReadLevel(GL gl, Texture2D texture, int level, bool asBlocks)
    {
        var (w, h) = (TextureFormatInfo.MipSize(texture.Width, level), TextureFormatInfo.MipSize(texture.Height, level));
        // GL writes through a bare pointer, so the array must have the exact size of the level.
        // RGBA rows are multiples of four bytes and need no padding under the default pack
        // alignment.
        var bytes = new byte[asBlocks ? texture.Format.LevelBytes(w, h) : w * h * 4];
        fixed (byte* p = bytes)
        {
            if (asBlocks) gl.GetCompressedTexImage(TextureTarget.Texture2D, level, p);
            else gl.GetTexImage(TextureTarget.Texture2D, level, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        return bytes;
    }

    [Theory]
    [InlineData(TextureFormat.Rgba32, 20, 12, 5)]
    [InlineData(TextureFormat.Bc1, 16, 8, 5)]
    [InlineData(TextureFormat.Bc3, 8, 8, 4)]
    [InlineData(TextureFormat.Bc7, 8, 16, 3)]
    public void EveryStoredLevelReachesTheGpuAsStored_AndThePixelsAreLetGoAfterUpload(TextureFormat format, int width, int height, int levels)
    {
        gl.Run(() =>
        {
            using var source = TexelEntryTests.Texels(format, width, height, levels, compressible: false);
            using var texture = Load(source);
            // The pixels are readable until the first bind uploads them. Comparison therefore uses
            // the source, which is never bound and keeps its data.
            Assert.True(texture.IsReadable);
            gl.Device.BindTexture(0, texture);
            Assert.False(texture.IsReadable);

            var g = gl.Device.GL;
            g.GetTexParameter(TextureTarget.Texture2D, (GetTextureParameter)GLEnum.TextureMaxLevel, out int maxLevel);
            // The highest level must match what was stored: 8x16 with three levels gives 2,
            // although a full chain would go on to level 4.
            Assert.Equal(levels - 1, maxLevel);
            for (var level = 0; level < levels; level++)
                Assert.Equal(source.GetPixelData(level).ToArray(), ReadLevel(g, texture, level, asBlocks: format.IsBlockCompressed()));
            gl.Device.InvalidateState();
        });
    }

    [Fact]
    public void WithoutTheFormat_BlocksAreDecodedToRgba_AsTheDeviceWouldSampleThem()
    {
        gl.Run(() =>
        {
            var device = gl.Device;
            var g = device.GL;
            using var source = TexelEntryTests.Texels(TextureFormat.Bc1, 16, 16, 3, compressible: false, seed: 7);
            using var native = Load(source);
            device.BindTexture(0, native);
            // Taken before the second texture is bound, because ReadLevel follows the binding. The
            // driver expands the blocks to RGBA here if it has the format.
            var sampled = Enumerable.Range(0, 3).Select(level => ReadLevel(g, native, level, asBlocks: false)).ToArray();

            // The real answer is kept so that the finally block can restore it; the device is
            // shared, and a forced false would reach later tests.
            var supported = TextureFormatSupport.IsSupported(device, TextureFormat.Bc1);
            TextureFormatSupport.Assume(device, TextureFormat.Bc1, false);
            try
            {
                using var decoded = Load(source);
                device.BindTexture(0, decoded);
                for (var level = 0; level < 3; level++)
                {
                    var rgba = ReadLevel(g, decoded, level, asBlocks: false);
                    var (w, h) = (TextureFormatInfo.MipSize(16, level), TextureFormatInfo.MipSize(16, level));
                    Assert.Equal(TextureBlocks.DecodeRgba(TextureFormat.Bc1, source.GetPixelData(level), w, h), rgba);
                    // Only a device with the format gives an independent result to compare with.
                    // Up to 8 steps of 255 are allowed, since decoders may round differently.
                    if (supported)
                        for (var i = 0; i < rgba.Length; i++)
                            Assert.True(Math.Abs(rgba[i] - sampled[level][i]) <= 8, $"level {level} byte {i}: {rgba[i]} decoded, {sampled[level][i]} sampled");
                }
            }
            finally
            {
                TextureFormatSupport.Assume(device, TextureFormat.Bc1, supported);
                device.InvalidateState();
            }
        });
    }
}
