/*
 * Copies colour or depth between render textures and the window by GL framebuffer blit; both entry
 * points share one routine, which changes GL state directly and so ends by invalidating the
 * device's state.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;
using Silk.NET.OpenGL;

namespace KernoEngine.Rendering;

/// <summary>Framebuffer-to-framebuffer copies (no shader), scaling colour linearly where sizes differ.</summary>
internal static class TargetCopy
{
    /// <summary>
    /// A null source or destination means the window, and a null rectangle fills the whole
    /// destination.
    /// </summary>
    public static void Color(GraphicsDevice device, RenderTexture? source, RenderTexture? destination, RectInt? destinationRect = null) =>
        Copy(device, source, destination, destinationRect, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Linear);

    /// <summary>
    /// GL rejects any filter but nearest for a depth blit, and needs both depth formats to match.
    /// </summary>
    public static void Depth(GraphicsDevice device, RenderTexture source, RenderTexture destination) =>
        Copy(device, source, destination, null, ClearBufferMask.DepthBufferBit, BlitFramebufferFilter.Nearest);

    static void Copy(GraphicsDevice device, RenderTexture? source, RenderTexture? destination, RectInt? destinationRect, ClearBufferMask mask, BlitFramebufferFilter filter)
    {
        var gl = device.GL;
        if (source is null || destination is null) device.FlushPendingClear();
        var (sw, sh) = source is null ? (device.BackBufferWidth, device.BackBufferHeight) : (source.Width, source.Height);
        var to = destinationRect ?? (destination is null
            ? new RectInt(0, 0, device.BackBufferWidth, device.BackBufferHeight)
            : new RectInt(0, 0, destination.Width, destination.Height));
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, source?.PrepareFramebuffer(device) ?? 0);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, destination?.PrepareFramebuffer(device) ?? 0);
        // An enabled scissor test would clip what the blit writes.
        gl.Disable(EnableCap.ScissorTest);
        if (mask == ClearBufferMask.DepthBufferBit) gl.DepthMask(true);
        // GL takes corners, not sizes: X 100 with width 200 ends at 300.
        gl.BlitFramebuffer(0, 0, sw, sh, to.X, to.Y, to.X + to.Width, to.Y + to.Height, mask, filter);
        device.InvalidateState();
    }
}
