using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.UI;

/// <summary>
/// A transform with a rectangle placed relative to its parent's rectangle: anchors are fractions of the parent
/// rectangle, the pivot a fraction of this one; <see cref="AnchoredPosition"/> is the pivot's offset from the
/// anchor reference point, <see cref="SizeDelta"/> the size beyond the anchors' span. Local space units are
/// canvas units, y up. When a parent's rectangle changes, children keep their anchored position and size delta.
/// </summary>
public class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100, 100);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _placedPosition;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { _anchorMin = value; Place(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { _anchorMax = value; Place(); }
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { _anchoredPosition = value; Place(); }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { _sizeDelta = value; Place(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { _pivot = value; Place(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    [DerivedState]
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var change = value - OffsetMin;
            _sizeDelta -= change;
            _anchoredPosition += change * (Vector2.One - _pivot);
            Place();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    [DerivedState]
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var change = value - OffsetMax;
            _sizeDelta += change;
            _anchoredPosition += change * _pivot;
            Place();
        }
    }

    /// <summary>The rectangle in local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    Vector2 Size => ParentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;

    Rect ParentRect => Parent is RectTransform parent ? parent.Rect : default;

    /// <summary>Sizes along one axis while keeping the anchors: the size delta absorbs the difference.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect.Size;
        var delta = _sizeDelta;
        if (axis == Axis.Horizontal) delta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else delta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>Corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners", nameof(corners));
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>Axis-aligned bounds of the world corners, projected onto the xy plane.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a world-space point, seen along the z axis, lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix4x4.Invert(LocalToWorld, out var inverse)) return false;
        var origin = Vector3.Transform(new Vector3(world, 0), inverse);
        var along = Vector3.TransformNormal(Vector3.UnitZ, inverse);
        // Intersect the view ray with the local z = 0 plane so tilted rectangles are hit where they are seen.
        var local = MathF.Abs(along.Z) > 1e-6f ? origin - along * (origin.Z / along.Z) : origin;
        var r = Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    public Vector2 WorldToLocalPoint(Vector2 world)
    {
        if (!Matrix4x4.Invert(LocalToWorld, out var inverse)) return Vector2.Zero;
        var origin = Vector3.Transform(new Vector3(world, 0), inverse);
        var along = Vector3.TransformNormal(Vector3.UnitZ, inverse);
        var local = MathF.Abs(along.Z) > 1e-6f ? origin - along * (origin.Z / along.Z) : origin;
        return new Vector2(local.X, local.Y);
    }

    /// <summary>Raised after this rectangle's size or placement within its parent changed.</summary>
    public event Action<RectTransform>? RectChanged;

    Vector2 AnchorReference()
    {
        var parent = ParentRect;
        return parent.Min + parent.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    /// <summary>Moves the local position to match the anchored position, then lets children follow.</summary>
    void Place()
    {
        _placedPosition = AnchorReference() + _anchoredPosition;
        LocalPosition = new Vector3(_placedPosition, LocalPosition.Z);
        RectChanged?.Invoke(this);
        foreach (var child in Children)
            if (child is RectTransform rt) rt.Place();
    }

    protected override void OnChanged()
    {
        // A local position set directly (tweens, scripts) redefines the anchored position; changes of
        // ancestors leave the local position alone and so keep it.
        var local = new Vector2(LocalPosition.X, LocalPosition.Y);
        if (local == _placedPosition) return;
        _placedPosition = local;
        _anchoredPosition = local - AnchorReference();
    }

    protected override void OnParentChanged() => Place();

    public enum Axis { Horizontal, Vertical }
}
