using System.Buffers;
using System.Runtime.InteropServices;
using KernoEngine.Core;
using Silk.NET.OpenGL;

namespace KernoEngine.Graphics;

/// <summary>
/// A texture with a CPU copy of its pixels (row 0 is the bottom row). Pixel edits reach the GPU after
/// <see cref="Apply"/> (everything) or <see cref="UpdateRegion"/> (a rectangle), on the next bind. A texture made
/// from raw texels may hold its mip levels (uploaded as they are) and block-compressed formats (uploaded as blocks
/// where the device samples them, else decoded to RGBA first).
/// </summary>
public sealed class Texture2D : Texture
{
    byte[]? _pixels;
    // Rented from the shared pool (it may be longer than the texels) and given back when the pixels are released.
    bool _pixelsPooled;
    int _levels = 1;
    bool _mipChain;
    bool _storageAllocated;
    bool _fullUploadPending = true;
    RectInt? _dirtyRegion;
    bool _dropPixelsAfterUpload;
    bool _skipMipUpdate;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba32, bool mipChain = false) : base("Texture2D")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
        Format = format;
        _mipChain = mipChain;
        _pixels = new byte[format.LevelBytes(width, height)];
    }

    public TextureFormat Format { get; private set; }

    /// <summary>True when mip levels are stored with the texels or generated on upload.</summary>
    public override bool HasMipMaps => _mipChain || _levels > 1;

    public override int MipMapCount => _levels > 1 ? _levels : base.MipMapCount;

    /// <summary>Mip levels held in the CPU copy; 1 when the GPU makes the others.</summary>
    public int StoredLevels => _levels;

    /// <summary>False once the CPU copy was dropped with <c>Apply(makeNoLongerReadable: true)</c>.</summary>
    public bool IsReadable => _pixels is not null;

    /// <summary>Decodes PNG or JPEG data into a new RGBA texture; null with <paramref name="error"/> set when unreadable.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, out string? error, bool mipChain = false)
    {
        var pixels = ImageCodec.DecodeRgba(data, out var width, out var height, out error);
        if (pixels is null) return null;
        var texture = new Texture2D(1, 1, TextureFormat.Rgba32, mipChain) { Width = width, Height = height };
        texture._pixels = pixels;
        return texture;
    }

    /// <summary>
    /// A texture over raw texels: <paramref name="levels"/> mip levels, level 0 first, each halved down to 1 (block
    /// formats round each level up to whole 4×4 blocks). The array is used in place, not copied.
    /// </summary>
    public static Texture2D FromRawData(int width, int height, TextureFormat format, int levels, byte[] texels) =>
        FromRawData(width, height, format, levels, texels, pooled: false);

    /// <summary>
    /// A texture over texels in an array rented from <see cref="ArrayPool{T}.Shared"/>, which it gives back when its
    /// pixels are released; made not readable, so no one keeps using the array after upload.
    /// </summary>
    internal static Texture2D FromPooledRawData(int width, int height, TextureFormat format, int levels, byte[] rented)
    {
        var texture = FromRawData(width, height, format, levels, rented, pooled: true);
        texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        return texture;
    }

    static Texture2D FromRawData(int width, int height, TextureFormat format, int levels, byte[] texels, bool pooled)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be positive");
        var fullChain = TextureFormatInfo.FullChainLevels(width, height);
        if (levels < 1 || levels > fullChain) throw new ArgumentOutOfRangeException(nameof(levels), levels, $"A {width}x{height} texture has 1 to {fullChain} mip levels");
        var expected = format.StorageBytes(width, height, levels);
        if (pooled ? texels.Length < expected : texels.Length != expected)
            throw new ArgumentException($"{levels} level(s) of a {width}x{height} {format} texture take {expected} bytes, not {texels.Length}", nameof(texels));
        var texture = new Texture2D(1, 1, format) { Width = width, Height = height };
        texture._pixels = texels;
        texture._pixelsPooled = pooled;
        texture._levels = levels;
        return texture;
    }

    /// <summary>Reads an image file; null (with an error naming the file in the log) when it cannot be read.</summary>
    public static Texture2D? LoadFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException e)
        {
            Log.Error($"Texture2D: cannot read '{path}': {e.Message}");
            return null;
        }
        var texture = Decode(data, out var error);
        if (texture is null)
        {
            Log.Error($"Texture2D: '{path}': {error}");
            return null;
        }
        texture.Name = Path.GetFileNameWithoutExtension(path);
        return texture;
    }

    /// <summary>Replaces size and pixels with decoded PNG or JPEG data (format becomes RGBA); false when unreadable.</summary>
    public bool LoadImage(byte[] data) => LoadImage(data, out _);

    public bool LoadImage(ReadOnlySpan<byte> data, out string? error)
    {
        var pixels = ImageCodec.DecodeRgba(data, out var width, out var height, out error);
        if (pixels is null) return false;
        Width = width;
        Height = height;
        Format = TextureFormat.Rgba32;
        ReleasePixels();
        _pixels = pixels;
        _levels = 1;
        _storageAllocated = false;
        Apply();
        return true;
    }

    /// <summary>Changes size (and format, and whether the GPU keeps a mip chain); the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height, TextureFormat? format = null, bool? mipChain = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
        Format = format ?? Format;
        _mipChain = mipChain ?? _mipChain;
        ReleasePixels();
        _pixels = new byte[Format.LevelBytes(width, height)];
        _levels = 1;
        _storageAllocated = false;
        Apply();
    }

    /// <summary>The live bytes of mip level 0 (row 0 at the bottom); edits need <see cref="Apply"/> or <see cref="UpdateRegion"/>.</summary>
    public Span<byte> GetPixelData() => GetPixelData(0);

    /// <summary>The live bytes of one stored mip level.</summary>
    public Span<byte> GetPixelData(int mipLevel)
    {
        if ((uint)mipLevel >= (uint)_levels) throw new ArgumentOutOfRangeException(nameof(mipLevel), mipLevel, $"{Name} stores {_levels} mip level(s)");
        var offset = Format.StorageBytes(Width, Height, mipLevel);
        return Pixels.AsSpan((int)offset, (int)Format.LevelBytes(TextureFormatInfo.MipSize(Width, mipLevel), TextureFormatInfo.MipSize(Height, mipLevel)));
    }

    /// <summary>Every stored level's bytes, level 0 first.</summary>
    public Span<byte> GetRawTextureData() => Pixels.AsSpan(0, (int)Format.StorageBytes(Width, Height, _levels));

    public void SetPixelData(ReadOnlySpan<byte> data)
    {
        var level = GetPixelData();
        if (data.Length != level.Length)
            throw new ArgumentException($"{Name}: pixel data has {data.Length} bytes, a {Width}x{Height} {Format} texture needs {level.Length}", nameof(data));
        data.CopyTo(level);
    }

    public Color32 GetPixel(int x, int y)
    {
        RequirePixels();
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = y * Width + x;
        return Format == TextureFormat.Alpha8 ? new Color32(255, 255, 255, Pixels[i]) : MemoryMarshal.Cast<byte, Color32>(Pixels.AsSpan())[i];
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        RequirePixels();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = y * Width + x;
        if (Format == TextureFormat.Alpha8) Pixels[i] = color.A;
        else MemoryMarshal.Cast<byte, Color32>(Pixels.AsSpan())[i] = color;
    }

    /// <summary>The colours of mip level 0; block-compressed texels are decoded.</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        if (Format.IsBlockCompressed())
        {
            MemoryMarshal.Cast<byte, Color32>(TextureBlocks.DecodeRgba(Format, GetPixelData(), Width, Height).AsSpan()).CopyTo(result);
            return result;
        }
        if (Format == TextureFormat.Rgba32)
        {
            MemoryMarshal.Cast<byte, Color32>(GetPixelData()).CopyTo(result);
            return result;
        }
        var alpha = Pixels;
        for (var i = 0; i < result.Length; i++) result[i] = new Color32(255, 255, 255, alpha[i]);
        return result;
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != Width * Height)
            throw new ArgumentException($"{Name}: {colors.Length} colours given for {Width}x{Height} pixels", nameof(colors));
        RequirePixels();
        if (Format == TextureFormat.Rgba32)
        {
            colors.CopyTo(MemoryMarshal.Cast<byte, Color32>(Pixels.AsSpan()));
            return;
        }
        var alpha = Pixels;
        for (var i = 0; i < colors.Length; i++) alpha[i] = colors[i].A;
    }

    /// <summary>Uploads every pixel on next use; <paramref name="makeNoLongerReadable"/> frees the CPU copy after that.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        _ = Pixels;
        _fullUploadPending = true;
        _dirtyRegion = null;
        _dropPixelsAfterUpload |= makeNoLongerReadable;
        _skipMipUpdate = !updateMipmaps && _storageAllocated;
    }

    /// <summary>Uploads only this rectangle of pixels on next use (rectangles add up to their bounding box).</summary>
    public void UpdateRegion(RectInt region)
    {
        RequirePixels();
        var x0 = Math.Clamp(region.X, 0, Width);
        var y0 = Math.Clamp(region.Y, 0, Height);
        var x1 = Math.Clamp(region.XMax, 0, Width);
        var y1 = Math.Clamp(region.YMax, 0, Height);
        if (x1 <= x0 || y1 <= y0 || _fullUploadPending) return;
        if (_dirtyRegion is { } d)
        {
            x0 = Math.Min(x0, d.X);
            y0 = Math.Min(y0, d.Y);
            x1 = Math.Max(x1, d.XMax);
            y1 = Math.Max(y1, d.YMax);
        }
        _dirtyRegion = new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    public byte[] EncodeToPng()
    {
        if (Format == TextureFormat.Rgba32) return ImageCodec.EncodePng(GetPixelData(), Width, Height);
        return ImageCodec.EncodePng(MemoryMarshal.AsBytes(GetPixels32().AsSpan()), Width, Height);
    }

    byte[] Pixels => _pixels ?? throw new InvalidOperationException($"Texture '{Name}' is not readable: its pixels were released after upload");

    void RequirePixels()
    {
        _ = Pixels;
        if (Format.IsBlockCompressed())
            throw new InvalidOperationException($"Texture '{Name}' holds {Format} blocks: single pixels can only be read and written in an uncompressed format");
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
            _storageAllocated = false;
        }
        var upload = _pixels is not null && (_fullUploadPending || _dirtyRegion is not null || !_storageAllocated);
        if (!upload && !created && !SamplerDirty) return Handle;
        gl.BindTexture(TextureTarget.Texture2D, Handle);
        device.ActiveUnitRebound();
        if (upload)
        {
            if (_fullUploadPending || !_storageAllocated || _dirtyRegion is not { } region) UploadLevels(device);
            else UploadRegion(gl, region);
            if (_mipChain && _levels == 1 && !_skipMipUpdate) gl.GenerateMipmap(TextureTarget.Texture2D);
            _skipMipUpdate = false;
            _fullUploadPending = false;
            _dirtyRegion = null;
            device.Stats.TextureUploads++;
            if (_dropPixelsAfterUpload) ReleasePixels();
        }
        ApplySampler(gl, force: created);
        return Handle;
    }

    /// <summary>Every stored level, as blocks where the device samples them, otherwise decoded to RGBA.</summary>
    unsafe void UploadLevels(GraphicsDevice device)
    {
        var gl = device.GL;
        var (format, texels) = TextureFormatSupport.IsSupported(device, Format)
            ? (Format, _pixels!)
            : (TextureFormat.Rgba32, TextureBlocks.DecodeLevels(Format, _pixels, Width, Height, _levels));
        if (!_storageAllocated)
        {
            // Stored chains may stop above 1x1; sampling must not look for levels that were never given.
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMaxLevel, _levels > 1 ? _levels - 1 : 1000);
            if (format == TextureFormat.Alpha8)
            {
                Span<int> swizzle = [(int)GLEnum.One, (int)GLEnum.One, (int)GLEnum.One, (int)GLEnum.Red];
                gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureSwizzleRgba, swizzle);
            }
        }
        fixed (byte* start = texels)
        {
            long offset = 0;
            for (var level = 0; level < _levels; level++)
            {
                var (w, h) = ((uint)TextureFormatInfo.MipSize(Width, level), (uint)TextureFormatInfo.MipSize(Height, level));
                var size = format.LevelBytes((int)w, (int)h);
                if (format.IsBlockCompressed())
                    gl.CompressedTexImage2D(TextureTarget.Texture2D, level, BlockFormat(format), w, h, 0, (uint)size, start + offset);
                else
                {
                    var (internalFormat, pixelFormat) = format == TextureFormat.Alpha8 ? (InternalFormat.R8, PixelFormat.Red) : (InternalFormat.Rgba8, PixelFormat.Rgba);
                    gl.TexImage2D(TextureTarget.Texture2D, level, internalFormat, w, h, 0, pixelFormat, PixelType.UnsignedByte, start + offset);
                }
                offset += size;
            }
        }
        _storageAllocated = true;
    }

    unsafe void UploadRegion(GL gl, RectInt region)
    {
        var format = Format == TextureFormat.Alpha8 ? PixelFormat.Red : PixelFormat.Rgba;
        fixed (byte* p = _pixels)
        {
            gl.PixelStore(PixelStoreParameter.UnpackRowLength, Width);
            gl.PixelStore(PixelStoreParameter.UnpackSkipPixels, region.X);
            gl.PixelStore(PixelStoreParameter.UnpackSkipRows, region.Y);
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, region.X, region.Y, (uint)region.Width, (uint)region.Height, format, PixelType.UnsignedByte, p);
            gl.PixelStore(PixelStoreParameter.UnpackRowLength, 0);
            gl.PixelStore(PixelStoreParameter.UnpackSkipPixels, 0);
            gl.PixelStore(PixelStoreParameter.UnpackSkipRows, 0);
        }
    }

    // The S3TC and BPTC format numbers of their GL extensions.
    static InternalFormat BlockFormat(TextureFormat format) => (InternalFormat)(format switch
    {
        TextureFormat.Bc1 => 0x83F0,
        TextureFormat.Bc3 => 0x83F3,
        _ => 0x8E8C,
    });

    protected override void ReleaseManaged() => ReleasePixels();

    void ReleasePixels()
    {
        if (_pixelsPooled && _pixels is not null) ArrayPool<byte>.Shared.Return(_pixels);
        _pixels = null;
        _pixelsPooled = false;
    }
}
