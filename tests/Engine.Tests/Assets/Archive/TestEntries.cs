using System.Text;
using KernoEngine.Core;
using KernoEngine.Tests.Graphics;

namespace KernoEngine.Tests.Assets.Archive;

/// <summary>Small entry payloads built without the engine's encoders.</summary>
internal static class TestEntries
{
    public static readonly Color32 Red = new(255, 0, 0);
    public static readonly Color32 Green = new(0, 255, 0);
    public static readonly Color32 Blue = new(0, 0, 255);

    /// <summary>A 4x2 picture: top row red, bottom row blue, except one green pixel at the lower right.</summary>
    public static byte[] Png() => TestImages.Png([[Red, Red, Red, Red], [Blue, Blue, Blue, Green]]);

    public const string ShaderSource = """
        shader Test/Archive/Unlit
        queue Transparent
        ---
        uniform mat4 _MatrixMVP;
        #ifdef VERTEX
        in vec3 in_Position;
        void main() { gl_Position = _MatrixMVP * vec4(in_Position, 1.0); }
        #endif
        #ifdef FRAGMENT
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0); }
        #endif
        """;

    /// <summary>16-bit mono PCM at 8000 Hz with the given samples.</summary>
    public static byte[] Wav(params short[] samples)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((ushort)1); w.Write((ushort)1); w.Write(8000); w.Write(16000); w.Write((ushort)2); w.Write((ushort)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return stream.ToArray();
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
