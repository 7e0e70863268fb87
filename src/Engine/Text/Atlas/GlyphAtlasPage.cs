using KernoEngine.Core;

namespace KernoEngine.Text;

/// <summary>
/// One alpha page of a glyph atlas. Row 0 of <see cref="Alpha"/> is the BOTTOM row, so v grows upward.
/// The renderer uploads the dirty rectangle when <see cref="Version"/> changed, or the whole page when its size did.
/// </summary>
public sealed class GlyphAtlasPage
{
    RectInt? _dirty;

    internal GlyphAtlasPage(int width, int height)
    {
        Width = width;
        Height = height;
        Alpha = new byte[width * height];
        Packer = new SkylinePacker(width, height);
        _dirty = new RectInt(0, 0, width, height);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Width × Height coverage bytes, rows bottom-up.</summary>
    public byte[] Alpha { get; private set; }

    /// <summary>Changes whenever pixels or size change.</summary>
    public int Version { get; private set; }

    /// <summary>The area changed since the last <see cref="TakeDirtyRect"/>, if any.</summary>
    public RectInt? DirtyRect => _dirty;

    internal SkylinePacker Packer { get; }

    /// <summary>Returns the changed area and marks the page clean.</summary>
    public bool TakeDirtyRect(out RectInt rect)
    {
        rect = _dirty ?? default;
        var wasDirty = _dirty.HasValue;
        _dirty = null;
        return wasDirty;
    }

    /// <summary>Copies <paramref name="rect"/> into <paramref name="destination"/> as tightly packed rows, bottom-up.</summary>
    public void CopyRect(RectInt rect, Span<byte> destination)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > Width || rect.YMax > Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"{rect} is outside the {Width}x{Height} page");
        if (destination.Length < rect.Width * rect.Height) throw new ArgumentException("destination is too small", nameof(destination));
        for (var row = 0; row < rect.Height; row++)
            Alpha.AsSpan((rect.Y + row) * Width + rect.X, rect.Width).CopyTo(destination.Slice(row * rect.Width, rect.Width));
    }

    /// <summary>Writes top-down source rows so that the glyph stands upright in the bottom-up page.</summary>
    internal void WriteTopDown(int x, int y, int width, int height, ReadOnlySpan<byte> rows)
    {
        for (var row = 0; row < height; row++)
            rows.Slice(row * width, width).CopyTo(Alpha.AsSpan((y + height - 1 - row) * Width + x, width));
        MarkDirty(new RectInt(x, y, width, height));
    }

    internal void Grow(int width, int height)
    {
        var alpha = new byte[width * height];
        for (var row = 0; row < Height; row++)
            Alpha.AsSpan(row * Width, Width).CopyTo(alpha.AsSpan(row * width, Width));
        Packer.Grow(width, height);
        (Alpha, Width, Height) = (alpha, width, height);
        _dirty = null;
        MarkDirty(new RectInt(0, 0, width, height));
    }

    void MarkDirty(RectInt rect)
    {
        Version++;
        if (_dirty is not { } d)
        {
            _dirty = rect;
            return;
        }
        int x0 = Math.Min(d.X, rect.X), y0 = Math.Min(d.Y, rect.Y);
        _dirty = new RectInt(x0, y0, Math.Max(d.XMax, rect.XMax) - x0, Math.Max(d.YMax, rect.YMax) - y0);
    }
}
