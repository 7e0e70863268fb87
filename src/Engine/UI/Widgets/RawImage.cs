/*
 * Draws a texture through ImageMesh.Simple with UvRect selecting the region; a new texture dirties
 * the material, a new region the vertices.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.UI;

/// <summary>Shows any texture (a render target, a video frame) over its rectangle, through <see cref="UvRect"/>.</summary>
public class RawImage : Graphic
{
    Texture? _texture;
    Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set { _texture = value; SetMaterialDirty(); } }

    public Rect UvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => _texture;

    protected override void OnPopulateMesh(VertexHelper vh) => ImageMesh.Simple(vh, RectTransform.Rect, _uvRect, Color);

    public override void SetNativeSize()
    {
        if (_texture is null) return;
        var rt = RectTransform;
        // Joined anchors make SizeDelta the full size. Only the shown region counts: a texture 200
        // wide with a UV width of 0.5 gives 100.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }
}
