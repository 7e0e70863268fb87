/*
 * Tracks the free area as a list of segments and hands out positions that are not given back.
 * TryPack asks TryFit for the resting height at each segment, then Place raises the skyline over
 * the chosen spot. Place and Grow both end in Merge, which joins neighbours of equal height. Gaps
 * buried under a raised segment are not used again.
 */
namespace KernoEngine.Text;

/// <summary>
/// Bottom-left skyline rectangle packer: keeps the top edge of the packed area as horizontal segments and puts
/// each rectangle where its top ends lowest.
/// </summary>
internal sealed class SkylinePacker
{
    record struct Segment(int X, int Y, int Width);

    /// <summary>
    /// Ordered by X, covering 0 to Width without gaps or overlaps; TryFit and Place depend on this.
    /// </summary>
    readonly List<Segment> _skyline = new();

    public SkylinePacker(int width, int height)
    {
        Width = width;
        Height = height;
        _skyline.Add(new Segment(0, 0, width));
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool TryPack(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > Width || height > Height) return false;
        var best = -1;
        var bestTop = int.MaxValue;
        var bestX = int.MaxValue;
        for (var i = 0; i < _skyline.Count; i++)
        {
            if (!TryFit(i, width, height, out var fitY)) continue;
            var top = fitY + height;
            if (top < bestTop || (top == bestTop && _skyline[i].X < bestX))
            {
                (best, bestTop, bestX, y) = (i, top, _skyline[i].X, fitY);
            }
        }
        if (best < 0) return false;
        x = bestX;
        Place(best, x, y + height, width);
        return true;
    }

    /// <summary>Enlarges the area; packed rectangles keep their places.</summary>
    public void Grow(int width, int height)
    {
        if (width < Width || height < Height) throw new ArgumentException("a packer can only grow");
        // The added strip starts at height 0, keeping the segments contiguous up to the new Width.
        if (width > Width) _skyline.Add(new Segment(Width, 0, width - Width));
        (Width, Height) = (width, height);
        Merge();
    }

    bool TryFit(int index, int width, int height, out int y)
    {
        var x = _skyline[index].X;
        y = 0;
        if (x + width > Width) return false;
        var remaining = width;
        // The rectangle rests on the highest segment beneath it. The width check above keeps i in
        // range, because the segments cover the whole Width.
        for (var i = index; remaining > 0; i++)
        {
            y = Math.Max(y, _skyline[i].Y);
            if (y + height > Height) return false;
            remaining -= _skyline[i].Width;
        }
        return true;
    }

    void Place(int index, int x, int top, int width)
    {
        // Packing 30x10 into an empty area 100 wide inserts (0, 10, 30), then the loop trims the
        // old (0, 0, 100) to (30, 0, 70).
        _skyline.Insert(index, new Segment(x, top, width));
        var end = x + width;
        for (var i = index + 1; i < _skyline.Count;)
        {
            var s = _skyline[i];
            if (s.X >= end) break;
            var cut = end - s.X;
            if (s.Width <= cut)
            {
                _skyline.RemoveAt(i);
                continue;
            }
            _skyline[i] = new Segment(s.X + cut, s.Y, s.Width - cut);
            break;
        }
        Merge();
    }

    void Merge()
    {
        for (var i = 1; i < _skyline.Count;)
        {
            if (_skyline[i].Y == _skyline[i - 1].Y)
            {
                _skyline[i - 1] = _skyline[i - 1] with { Width = _skyline[i - 1].Width + _skyline[i].Width };
                _skyline.RemoveAt(i);
            }
            else i++;
        }
    }
}
