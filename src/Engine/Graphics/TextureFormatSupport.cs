using System.Runtime.CompilerServices;
using KernoEngine.Core;
using Silk.NET.OpenGL;

namespace KernoEngine.Graphics;

/// <summary>Which block-compressed formats a device samples directly; the others are decoded to RGBA before upload.</summary>
internal static class TextureFormatSupport
{
    // A device is used from its own thread only, so its answers need no lock.
    static readonly ConditionalWeakTable<GraphicsDevice, Dictionary<TextureFormat, bool>> Answers = new();

    public static bool IsSupported(GraphicsDevice device, TextureFormat format)
    {
        if (!format.IsBlockCompressed()) return true;
        var answers = Answers.GetValue(device, Probe);
        return answers.TryGetValue(format, out var supported) && supported;
    }

    /// <summary>Makes a device answer as if it had (or lacked) a format, so the decoding path can be tried on any device.</summary>
    internal static void Assume(GraphicsDevice device, TextureFormat format, bool supported) => Answers.GetValue(device, Probe)[format] = supported;

    static Dictionary<TextureFormat, bool> Probe(GraphicsDevice device)
    {
        var gl = device.GL;
        var extensions = new HashSet<string>(StringComparer.Ordinal);
        gl.GetInteger(GetPName.NumExtensions, out int count);
        for (uint i = 0; i < count; i++) extensions.Add(gl.GetStringS(StringName.Extensions, i));
        gl.GetInteger(GetPName.MajorVersion, out int major);
        gl.GetInteger(GetPName.MinorVersion, out int minor);
        var s3tc = extensions.Contains("GL_EXT_texture_compression_s3tc");
        var bptc = major > 4 || (major == 4 && minor >= 2) || extensions.Contains("GL_ARB_texture_compression_bptc");
        var answers = new Dictionary<TextureFormat, bool> { [TextureFormat.Bc1] = s3tc, [TextureFormat.Bc3] = s3tc, [TextureFormat.Bc7] = bptc };
        foreach (var (format, supported) in answers)
            if (!supported) Log.Info($"{device.Renderer} has no {format} textures: they are decoded to RGBA before upload");
        return answers;
    }
}
