using System.Text;
using KernoEngine.Core;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace KernoEngine.Text;

/// <summary>
/// One face of a TrueType font file (.ttf, or one face of a .ttc collection). Sizes are em sizes in pixels.
/// Read-only after loading, so one font may serve several atlases and threads.
/// </summary>
public sealed unsafe class Font : IDisposable
{
    static int _nextId;

    readonly stbtt_fontinfo _info;
    readonly int _unitsPerEm;
    readonly int _ascent, _descent, _lineGap;
    bool _disposed;

    Font(stbtt_fontinfo info, string source, int faceIndex)
    {
        _info = info;
        Source = source;
        FaceIndex = faceIndex;
        Id = Interlocked.Increment(ref _nextId);
        _unitsPerEm = ReadUInt16(info.head + 18);
        if (_unitsPerEm == 0) throw new FontLoadException(source, "the head table gives zero units per em");
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        (_ascent, _descent, _lineGap) = (ascent, -descent, lineGap);
        var macStyle = ReadUInt16(info.head + 44);
        IsBold = (macStyle & 1) != 0;
        IsItalic = (macStyle & 2) != 0;
        FamilyName = ReadName(1) ?? System.IO.Path.GetFileNameWithoutExtension(source);
        StyleName = ReadName(2) ?? (IsBold ? "Bold" : "Regular");
    }

    /// <summary>Unique per loaded face; atlases key their glyphs by it.</summary>
    public int Id { get; }

    /// <summary>The file path (or caller-given name) the face was loaded from.</summary>
    public string Source { get; }

    public int FaceIndex { get; }

    public string FamilyName { get; }

    public string StyleName { get; }

    public bool IsBold { get; }

    public bool IsItalic { get; }

    public int GlyphCount => _info.numGlyphs;

    public static Font Load(string path, int faceIndex = 0)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FontLoadException(path, e.Message, e);
        }
        return FromBytes(data, faceIndex, path);
    }

    /// <summary>Loads face <paramref name="faceIndex"/> of a .ttf or .ttc held in memory.</summary>
    public static Font FromBytes(byte[] data, int faceIndex = 0, string source = "memory")
    {
        var faces = CountFaces(data, source);
        if (faceIndex < 0 || faceIndex >= faces)
            throw new FontLoadException(source, $"face index {faceIndex} is out of range (the file has {faces} face(s))");
        int offset;
        fixed (byte* p = data) offset = stbtt_GetFontOffsetForIndex(p, faceIndex);
        var info = offset < 0 ? null : CreateFont(data, offset);
        if (info is null) throw new FontLoadException(source, $"face {faceIndex} is not a valid TrueType font");
        try { return new Font(info, source, faceIndex); }
        catch { info.Dispose(); throw; }
    }

    /// <summary>Number of faces in a .ttf (1) or .ttc.</summary>
    public static int CountFaces(byte[] data, string source = "memory")
    {
        if (data.Length < 12) throw new FontLoadException(source, $"file is too short ({data.Length} bytes) to be a font");
        int count;
        fixed (byte* p = data) count = stbtt_GetNumberOfFonts(p);
        if (count <= 0) throw new FontLoadException(source, "not a TrueType font or collection");
        return count;
    }

    /// <summary>Glyph index of a code point, 0 when the face has none.</summary>
    public int GetGlyphIndex(int codePoint)
    {
        ThrowIfDisposed();
        return stbtt_FindGlyphIndex(_info, codePoint);
    }

    public bool HasGlyph(int codePoint) => GetGlyphIndex(codePoint) != 0;

    public float GetScale(float pixelSize) => pixelSize / _unitsPerEm;

    public FontVerticalMetrics GetVerticalMetrics(float pixelSize)
    {
        var s = GetScale(pixelSize);
        return new FontVerticalMetrics(_ascent * s, _descent * s, _lineGap * s);
    }

    public float GetAdvance(int glyphIndex, float pixelSize)
    {
        ThrowIfDisposed();
        int advance, bearing;
        stbtt_GetGlyphHMetrics(_info, glyphIndex, &advance, &bearing);
        return advance * GetScale(pixelSize);
    }

    public float GetKerning(int leftGlyph, int rightGlyph, float pixelSize)
    {
        ThrowIfDisposed();
        return stbtt_GetGlyphKernAdvance(_info, leftGlyph, rightGlyph) * GetScale(pixelSize);
    }

    /// <summary>Pixel box of a glyph relative to the pen on the baseline, y up.</summary>
    public RectInt GetBitmapBox(int glyphIndex, float pixelSize)
    {
        ThrowIfDisposed();
        var s = GetScale(pixelSize);
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_info, glyphIndex, s, s, &x0, &y0, &x1, &y1);
        return new RectInt(x0, -y1, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Renders a glyph into <paramref name="output"/> (rows top-down, tightly packed) sized by
    /// <see cref="GetBitmapBox"/>.
    /// </summary>
    public void Rasterize(int glyphIndex, float pixelSize, RectInt box, Span<byte> output)
    {
        ThrowIfDisposed();
        if (box.Width <= 0 || box.Height <= 0) return;
        if (output.Length < box.Width * box.Height) throw new ArgumentException("output is smaller than the glyph box", nameof(output));
        var s = GetScale(pixelSize);
        fixed (byte* p = output) stbtt_MakeGlyphBitmap(_info, p, box.Width, box.Height, box.Width, s, s, glyphIndex);
    }

    /// <summary>
    /// Renders a glyph's signed distance field into <paramref name="output"/> (rows top-down, sized by
    /// <see cref="GetBitmapBox"/> grown by <paramref name="spread"/> on every side): 128 on the outline, rising
    /// inside, reaching 0 and 255 <paramref name="spread"/> pixels out and in.
    /// </summary>
    public void RasterizeDistanceField(int glyphIndex, float pixelSize, int spread, RectInt box, Span<byte> output)
    {
        ThrowIfDisposed();
        ArgumentOutOfRangeException.ThrowIfLessThan(spread, 1);
        if (box.Width <= 0 || box.Height <= 0) return;
        if (output.Length < box.Width * box.Height) throw new ArgumentException("output is smaller than the glyph box", nameof(output));
        int width, height, x, y;
        var field = stbtt_GetGlyphSDF(_info, GetScale(pixelSize), glyphIndex, spread, 128, 127f / spread, &width, &height, &x, &y);
        if (field == null) return;
        try
        {
            if (width != box.Width || height != box.Height)
                throw new InvalidOperationException($"glyph {glyphIndex}: the distance field is {width}x{height}, its box {box.Width}x{box.Height}");
            new ReadOnlySpan<byte>(field, width * height).CopyTo(output);
        }
        finally { stbtt_FreeSDF(field, null); }
    }

    public override string ToString() => $"{FamilyName} {StyleName} ({System.IO.Path.GetFileName(Source)}#{FaceIndex})";

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _info.Dispose();
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    int ReadUInt16(int offset) => (_info.data[offset] << 8) | _info.data[offset + 1];

    string? ReadName(int nameId)
    {
        int length;
        var unicode = (byte*)stbtt_GetFontNameString(_info, &length, 3, 1, 0x409, nameId);
        if (unicode != null && length > 0) return Encoding.BigEndianUnicode.GetString(unicode, length);
        var mac = (byte*)stbtt_GetFontNameString(_info, &length, 1, 0, 0, nameId);
        return mac != null && length > 0 ? Encoding.Latin1.GetString(mac, length) : null;
    }
}
