/*
 * Reflects each vertex position once the graphic has filled its mesh; changing either flag marks
 * the graphic's vertices dirty so that the mesh is refilled with the new setting.
 */
using System.Numerics;

namespace KernoEngine.UI;

/// <summary>Mirrors its graphic left to right, top to bottom or both, about the centre of the graphic's rectangle.</summary>
public sealed class UIFlippable : BaseMeshEffect
{
    bool _horizontal;
    bool _vertical;

    public bool horizontal
    {
        get => _horizontal;
        set => Set(ref _horizontal, value);
    }

    public bool vertical
    {
        get => _vertical;
        set => Set(ref _vertical, value);
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!_horizontal && !_vertical) return;
        var centre = Graphic?.RectTransform.Rect.Center ?? Vector2.Zero;
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = vh.GetVertex(i);
            // With the centre at 50, a vertex at 20 moves to 80. UVs travel with their vertices,
            // which is what mirrors the picture.
            if (_horizontal) v.Position.X = 2 * centre.X - v.Position.X;
            if (_vertical) v.Position.Y = 2 * centre.Y - v.Position.Y;
            vh.SetVertex(i, v);
        }
    }

    void Set(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        Graphic?.SetVerticesDirty();
    }
}
