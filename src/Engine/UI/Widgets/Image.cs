/*
 * Builds the mesh for a UI rectangle showing a sprite or a flat colour. The property setters store
 * a value and mark the graphic dirty, and OnPopulateMesh reads those fields to choose an ImageMesh
 * builder, falling back to the simple one when the sprite lacks what the chosen type needs.
 * Geometry gives the builders one description whether or not a sprite is set. UnitsPerPixel and
 * SetNativeSize both convert sprite pixels to canvas units, but just UnitsPerPixel takes the
 * multiplier into account.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.UI;

/// <summary>Shows a sprite (or plain colour without one): simple, nine-sliced by the sprite's border, tiled, or partly filled.</summary>
public class Image : Graphic
{
    Sprite? _sprite;
    ImageType _type;
    bool _preserveAspect;
    bool _fillCenter = true;
    FillMethod _fillMethod = FillMethod.Radial360;
    int _fillOrigin;
    bool _fillClockwise = true;
    float _fillAmount = 1f;
    float _pixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// A new sprite can change the texture as well as the UVs and border, so more than the vertices
    /// is marked dirty here.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { _sprite = value; SetAllDirty(); } }
    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    /// <summary>See <see cref="ImageMesh.Filled"/> for the meaning per fill method.</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    public float FillAmount { get => _fillAmount; set { _fillAmount = Math.Clamp(value, 0f, 1f); SetVerticesDirty(); } }
    /// <summary>Scales how many sprite pixels make one canvas unit in sliced and tiled modes.</summary>
    public float PixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set { _pixelsPerUnitMultiplier = Math.Max(0.01f, value); SetVerticesDirty(); } }

    public override Texture? MainTexture => _sprite?.Texture;

    public bool HasBorder => _sprite is { HasBorder: true };

    /// <summary>Canvas units per sprite pixel: the canvas's reference density over the sprite's.</summary>
    public float UnitsPerPixel
    {
        get
        {
            // Without a canvas or a sprite, 100 is used for the missing density. With a reference
            // of 100, a sprite at 200 pixels per unit and a multiplier of 1, the result is 0.5; a
            // multiplier of 2 halves that to 0.25.
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            var spritePpu = _sprite?.PixelsPerUnit ?? 100f;
            return reference / (spritePpu * _pixelsPerUnitMultiplier);
        }
    }

    SpriteGeometry Geometry(Rect rect) => _sprite is { } s
        ? new SpriteGeometry(s.Size, s.Border, Rect.FromMinMax(s.UVMin, s.UVMax), s.PixelsPerUnit)
        : SpriteGeometry.Plain(rect.Size);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var rect = RectTransform.Rect;
        var geometry = Geometry(rect);
        var color = (Color32)Color;
        switch (_type)
        {
            // The guards matter: a sliced image whose sprite has no border, or a tiled one without
            // a sprite, drops to the default case and is drawn as a simple image.
            case ImageType.Sliced when HasBorder:
                ImageMesh.Sliced(vh, rect, geometry, UnitsPerPixel, _fillCenter, color);
                break;
            case ImageType.Tiled when _sprite is not null:
                ImageMesh.Tiled(vh, rect, geometry, UnitsPerPixel, color);
                break;
            case ImageType.Filled:
                if (_preserveAspect) rect = ImageMesh.PreserveAspect(rect, geometry.Size, RectTransform.Pivot);
                ImageMesh.Filled(vh, rect, geometry.Uv, _fillMethod, _fillOrigin, _fillClockwise, _fillAmount, color);
                break;
            default:
                if (_preserveAspect && _sprite is not null) rect = ImageMesh.PreserveAspect(rect, geometry.Size, RectTransform.Pivot);
                ImageMesh.Simple(vh, rect, geometry.Uv, color);
                break;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size in canvas units.</summary>
    public override void SetNativeSize()
    {
        if (_sprite is null) return;
        var rt = RectTransform;
        var size = _sprite.Size * (Canvas?.ReferencePixelsPerUnit ?? 100f) / _sprite.PixelsPerUnit;
        // Bringing the anchors together makes SizeDelta the full size instead of a difference from
        // the anchor span. A sprite 64 pixels wide at 200 pixels per unit, with a reference of
        // 100, becomes 32 units wide.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
    }
}
