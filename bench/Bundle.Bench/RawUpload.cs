using System.Buffers.Binary;
using KernoEngine.Assets;
using KernoEngine.Graphics;
using Silk.NET.OpenGL;

namespace KernoBundle.Bench;

/// <summary>The baseline: what a programmer who knows where each file's texels lie writes to read and upload them.</summary>
internal static class RawUpload
{
    /// <summary>Where the texels of a stored bundle's texture entry start, and its size; untimed, from the archive's index.</summary>
    public static (int Offset, int Width, int Height) Locate(string file)
    {
        var bytes = File.ReadAllBytes(file);
        using var reader = ArchiveReader.OpenFile(file, StoredBundle.LeadingBytes);
        var entry = reader.Entries.Single(e => e.Type == ArchiveEntryType.Texture);
        var archive = bytes.AsSpan(StoredBundle.LeadingBytes);
        // The archive's 20-byte header holds the index length at byte 12; entry offsets count from the index's end.
        var dataStart = 20 + BinaryPrimitives.ReadInt32LittleEndian(archive[12..]);
        var texel = archive[(dataStart + (int)entry.Offset)..];
        var (width, height) = (BinaryPrimitives.ReadInt32LittleEndian(texel[12..]), BinaryPrimitives.ReadInt32LittleEndian(texel[16..]));
        var chunks = BinaryPrimitives.ReadInt32LittleEndian(texel[24..]);
        for (var i = 0; i < chunks; i++)
            if (BinaryPrimitives.ReadUInt32LittleEndian(texel[(TexelEncoding.HeaderSize + 4 * i)..]) >> 31 != 0)
                throw new InvalidOperationException($"{file}: a compressed chunk; the baseline uploads texels stored raw");
        if ((TextureFormat)texel[6] != TextureFormat.Rgba32 || texel[7] != 1) throw new InvalidOperationException($"{file}: not one RGBA level");
        return (StoredBundle.LeadingBytes + dataStart + (int)entry.Offset + TexelEncoding.HeaderSize + 4 * chunks, width, height);
    }

    /// <summary>Reads every file and uploads its texels into a new texture; the textures are deleted after, untimed.</summary>
    public static Action Run(GraphicsDevice device, string[] files, (int Offset, int Width, int Height)[] texels) => () =>
    {
        var gl = device.GL;
        var textures = new uint[files.Length];
        for (var i = 0; i < files.Length; i++)
        {
            var bytes = File.ReadAllBytes(files[i]);
            var (offset, width, height) = texels[i];
            textures[i] = gl.GenTexture();
            gl.BindTexture(TextureTarget.Texture2D, textures[i]);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Linear);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
            gl.TexImage2D<byte>(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0, PixelFormat.Rgba, PixelType.UnsignedByte,
                bytes.AsSpan(offset, width * height * 4));
        }
        gl.Finish();
        Measure.Stop();
        gl.DeleteTextures(textures);
        device.InvalidateState();
    };
}
