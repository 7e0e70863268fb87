using System.Runtime.CompilerServices;
using KernoEngine.Core;
using Silk.NET.OpenGL;

namespace KernoEngine.Graphics;

/// <summary>Which render texture formats a device can draw into: each is probed with a tiny target once per device.</summary>
internal static class RenderFormatSupport
{
    // A device is used from its own thread only, so its answers need no lock.
    static readonly ConditionalWeakTable<GraphicsDevice, Dictionary<RenderTextureFormat, bool>> Answers = new();

    public static bool IsRenderable(GraphicsDevice device, RenderTextureFormat format)
    {
        var answers = Answers.GetOrCreateValue(device);
        if (answers.TryGetValue(format, out var renderable)) return renderable;
        using var probe = new RenderTexture(4, 4, format == RenderTextureFormat.Depth ? 16 : 0, format) { Name = $"{format} probe" };
        var status = probe.CreateFramebuffer(device);
        renderable = status == GLEnum.FramebufferComplete;
        if (!renderable) Log.Info($"{device.Renderer} cannot draw into {format} render textures: {status}");
        answers[format] = renderable;
        return renderable;
    }
}
