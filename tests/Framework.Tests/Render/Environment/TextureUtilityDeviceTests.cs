/*
 * Checks the texture helpers that need a graphics device: resizing in place and getting a readable
 * copy. Each test body runs inside gl.Run on the shared offscreen fixture. Filled supplies
 * textures of one uniform colour, so the expected texel is the same at any size and under either
 * filter.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;
using Prismel.Tests.HotFix;

namespace Prismel.Tests.Render.Environment;

/// <summary>
/// The log event is static, so the class joins the static-state collection, whose test classes do
/// not run in parallel with one another.
/// </summary>
[Collection(StaticState.Name)]
public sealed class TextureUtilityDeviceTests(OffscreenGL gl) : IClassFixture<OffscreenGL>
{
    static readonly Color32 Teal = new(20, 160, 140, 255);

    static Texture2D Filled(int width, int height, Color32 color, TextureFormat format = TextureFormat.Rgba32)
    {
        var texture = new Texture2D(width, height, format) { Name = "Filled" };
        texture.SetPixels32(Enumerable.Repeat(color, width * height).ToArray());
        texture.Apply();
        return texture;
    }

    [Fact]
    public void ResizeDrawsTheTextureAtTheNewSizeWithTheAskedMipMapsAndFilter() => gl.Run(() =>
    {
        var texture = Filled(2, 2, Teal);

        // Resize changes the texture passed in and returns nothing used here, so the checks below
        // read the same object.
        TextureUtility.Resize(texture, 8, 4, mipmap: true, FilterMode.Point);

        Assert.Equal((8, 4, true, FilterMode.Point), (texture.Width, texture.Height, texture.HasMipMaps, texture.FilterMode));
        Assert.All(texture.GetPixels32(), pixel => Assert.Equal(Teal, pixel));
    });

    [Fact]
    public void ResizeOfATextureWhosePixelsCannotBeTakenBackLogsItsName() => gl.Run(() =>
    {
        // Alpha8 is the format that drives Resize into its error path here; the name is changed
        // because the message must quote it.
        var texture = Filled(2, 2, Teal, TextureFormat.Alpha8);
        texture.Name = "Mask";
        var errors = new List<string>();
        void Listen(string text, string stack, LogType type)
        {
            if (type == LogType.Error) errors.Add(text);
        }
        Log.MessageReceived += Listen;
        try
        {
            TextureUtility.Resize(texture, 4, 4, mipmap: false, FilterMode.Bilinear);
        }
        finally
        {
            // Removed even when Resize throws, or the static event would keep calling this
            // listener during later tests.
            Log.MessageReceived -= Listen;
        }

        Assert.Equal(["Read/Write is not enabled on texture Mask"], errors);
    });

    [Fact]
    public void AReadableTextureIsItsOwnReadableCopyAndARenderTargetIsCopiedOut() => gl.Run(() =>
    {
        var texture = Filled(3, 2, Teal);
        Assert.Same(texture, TextureUtility.GetReadableTexture(texture));

        var target = new RenderTexture(3, 2, 0) { Name = "Target" };
        // The target gets its content by a draw, so teal texels in the copy show that they were
        // read back from the device.
        FullScreen.Blit(texture, target, new Material(ShaderCache.Find("Hidden/Kerno/Blit")!), 0);

        var copy = TextureUtility.GetReadableTexture(target);

        Assert.Equal((3, 2, true, false), (copy.Width, copy.Height, copy.IsReadable, copy.HasMipMaps));
        Assert.All(copy.GetPixels32(), pixel => Assert.Equal(Teal, pixel));
        target.Release();
    });
}
