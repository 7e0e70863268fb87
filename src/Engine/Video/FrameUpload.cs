/*
 * Copies one decoded frame into the texture a player draws to: Upload checks the byte count, then
 * hands a Texture2D its pixels through its own methods, while a RenderTexture is written directly
 * through GL.
 */
using KernoEngine.Graphics;
using Silk.NET.OpenGL;
using Texture = KernoEngine.Graphics.Texture;

namespace KernoEngine.Video;

/// <summary>Puts a decoded frame into the texture a player draws to.</summary>
internal static class FrameUpload
{
    public static void Upload(Texture target, byte[] rgba)
    {
        // The GL copy takes its extent from the target, not the array, so a shorter array would be
        // read past its end; 640x360 needs exactly 921600 bytes.
        if (rgba.Length != target.Width * target.Height * 4)
            throw new ArgumentException($"A frame of {rgba.Length} bytes does not fit the {target.Width}x{target.Height} texture '{target.Name}'", nameof(rgba));
        switch (target)
        {
            case Texture2D texture:
                texture.SetPixelData(rgba);
                texture.Apply(updateMipmaps: texture.HasMipMaps);
                break;
            case RenderTexture renderTexture:
                ToRenderTexture(renderTexture, rgba);
                break;
            default:
                throw new ArgumentException($"A video cannot draw into a {target.GetType().Name}", nameof(target));
        }
    }

    static unsafe void ToRenderTexture(RenderTexture target, byte[] rgba)
    {
        var device = GraphicsDevice.Current;
        var gl = device.GL;
        var handle = target.Prepare(device);
        gl.BindTexture(TextureTarget.Texture2D, handle);
        // The bind above went straight to GL, so the device is told of it here.
        device.ActiveUnitRebound();
        fixed (byte* p = rgba)
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)target.Width, (uint)target.Height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        device.Stats.TextureUploads++;
    }
}
