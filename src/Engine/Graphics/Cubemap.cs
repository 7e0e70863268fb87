using System.Numerics;
using KernoEngine.Core;
using Silk.NET.OpenGL;

namespace KernoEngine.Graphics;

/// <summary>
/// Six square RGBA faces sampled by direction (a samplerCube in shaders), for skies and reflections; with a mip
/// chain, blurrier levels for rougher reflections. Face pixels run row by row from the face's texture coordinate
/// t = 0, as GL lays cube faces out; <see cref="Direction"/> tells which way a texel looks.
/// </summary>
public sealed class Cubemap : Texture
{
    readonly Color32[][] _faces;
    readonly bool _mipChain;
    bool _uploadPending = true;

    public Cubemap(int size, bool mipChain = true) : base("Cubemap")
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), size, "Cube map faces need a positive size");
        Width = Height = size;
        _mipChain = mipChain;
        _faces = [.. Enumerable.Range(0, 6).Select(_ => new Color32[size * size])];
    }

    public int Size => Width;

    public override bool HasMipMaps => _mipChain;

    internal override TextureTarget Target => TextureTarget.TextureCubeMap;

    public Color32 GetPixel(CubemapFace face, int x, int y) => _faces[(int)face][Math.Clamp(y, 0, Size - 1) * Size + Math.Clamp(x, 0, Size - 1)];

    public ReadOnlySpan<Color32> GetPixels32(CubemapFace face) => _faces[(int)face];

    public void SetPixels32(CubemapFace face, ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Size * Size)
            throw new ArgumentException($"{Name}: {pixels.Length} colours given for a {Size}x{Size} face", nameof(pixels));
        pixels.CopyTo(_faces[(int)face]);
    }

    /// <summary>Sends the faces to the GPU (and rebuilds the mip chain) on next use.</summary>
    public void Apply() => _uploadPending = true;

    /// <summary>The unit direction the centre of texel (x, y) of <paramref name="face"/> looks along, for a cube of this size.</summary>
    public static Vector3 Direction(CubemapFace face, int x, int y, int size)
    {
        var s = 2f * (x + 0.5f) / size - 1f;
        var t = 2f * (y + 0.5f) / size - 1f;
        var d = face switch
        {
            CubemapFace.PositiveX => new Vector3(1, -t, -s),
            CubemapFace.NegativeX => new Vector3(-1, -t, s),
            CubemapFace.PositiveY => new Vector3(s, 1, t),
            CubemapFace.NegativeY => new Vector3(s, -1, -t),
            CubemapFace.PositiveZ => new Vector3(s, -t, 1),
            _ => new Vector3(-s, -t, -1),
        };
        return Vector3.Normalize(d);
    }

    /// <summary>
    /// A cube map of the given face size from a picture that spans every direction: longitude across its width
    /// (+Z in the middle, +X three quarters along), latitude up its height (rows bottom first, so the top row is up).
    /// </summary>
    public static Cubemap FromEquirectangular(Texture2D picture, int size, bool mipChain = true)
    {
        var cube = new Cubemap(size, mipChain) { Name = picture.Name };
        var face = new Color32[size * size];
        for (var f = 0; f < 6; f++)
        {
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                    face[y * size + x] = SampleEquirectangular(picture, Direction((CubemapFace)f, x, y, size));
            cube.SetPixels32((CubemapFace)f, face);
        }
        return cube;
    }

    /// <summary>The picture's colour seen along <paramref name="direction"/>, filtered between its four nearest pixels.</summary>
    public static Color32 SampleEquirectangular(Texture2D picture, Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        var u = 0.5f + MathF.Atan2(d.X, d.Z) / (2 * MathF.PI);
        var v = 0.5f + MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI;
        var px = u * picture.Width - 0.5f;
        var py = Math.Clamp(v * picture.Height - 0.5f, 0, picture.Height - 1);
        int x0 = (int)MathF.Floor(px), y0 = (int)MathF.Floor(py);
        float fx = px - x0, fy = py - y0;
        // Longitude wraps around; latitude stops at the poles.
        int Wrap(int x) => ((x % picture.Width) + picture.Width) % picture.Width;
        var y1 = Math.Min(y0 + 1, picture.Height - 1);
        var bottom = Vector4.Lerp(Texel(picture, Wrap(x0), y0), Texel(picture, Wrap(x0 + 1), y0), fx);
        var top = Vector4.Lerp(Texel(picture, Wrap(x0), y1), Texel(picture, Wrap(x0 + 1), y1), fx);
        var c = Vector4.Lerp(bottom, top, fy);
        return new Color32((byte)MathF.Round(c.X), (byte)MathF.Round(c.Y), (byte)MathF.Round(c.Z), (byte)MathF.Round(c.W));
    }

    /// <summary>The six faces one above the other in face order, as archives store them.</summary>
    public Texture2D ToStrip()
    {
        var strip = new Texture2D(Size, Size * 6) { Name = Name };
        var texels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(strip.GetPixelData());
        for (var f = 0; f < 6; f++) _faces[f].CopyTo(texels[(f * Size * Size)..]);
        return strip;
    }

    /// <summary>A cube map from the faces of <see cref="ToStrip"/>.</summary>
    public static Cubemap FromStrip(Texture2D strip, bool mipChain = true)
    {
        if (strip.Height != strip.Width * 6)
            throw new ArgumentException($"A cube map strip is one face wide and six high: {strip.Width}x{strip.Height} is not", nameof(strip));
        var size = strip.Width;
        var cube = new Cubemap(size, mipChain) { Name = strip.Name };
        var texels = strip.GetPixels32();
        for (var f = 0; f < 6; f++) cube.SetPixels32((CubemapFace)f, texels.AsSpan(f * size * size, size * size));
        return cube;
    }

    static Vector4 Texel(Texture2D picture, int x, int y)
    {
        var c = picture.GetPixel(x, y);
        return new Vector4(c.R, c.G, c.B, c.A);
    }

    internal override unsafe uint Prepare(GraphicsDevice device)
    {
        AttachDevice();
        var gl = device.GL;
        var created = false;
        if (Handle == 0)
        {
            Handle = gl.GenTexture();
            created = true;
            _uploadPending = true;
        }
        if (!_uploadPending && !SamplerDirty) return Handle;
        gl.BindTexture(TextureTarget.TextureCubeMap, Handle);
        device.ActiveUnitRebound();
        if (_uploadPending)
        {
            // Filtering across face edges, so no seams show where faces meet.
            gl.Enable(EnableCap.TextureCubeMapSeamless);
            for (var f = 0; f < 6; f++)
                fixed (Color32* pixels = _faces[f])
                    gl.TexImage2D(TextureTarget.TextureCubeMapPositiveX + f, 0, InternalFormat.Rgba8, (uint)Size, (uint)Size, 0, PixelFormat.Rgba, PixelType.UnsignedByte, pixels);
            if (_mipChain) gl.GenerateMipmap(TextureTarget.TextureCubeMap);
            _uploadPending = false;
            device.Stats.TextureUploads++;
        }
        ApplySampler(gl, force: created);
        return Handle;
    }
}
