using System.Numerics;
using KernoEngine.UI;

/// <summary>
/// Writes into each vertex of its image its place within the sprite's own rectangle (0 to 1, in the third and
/// fourth texture components), so a shader can mask in sprite space wherever the sprite sits in its atlas.
/// </summary>
public sealed class MaskImage : BaseMeshEffect
{
    Image? image;

    protected override void Awake() => image = GetComponent<Image>();

    public override void ModifyMesh(VertexHelper vh)
    {
        var outer = image?.Sprite is { } sprite ? sprite.OuterUV : Vector4.Zero;
        var (uMin, vMin, uMax, vMax) = (outer.X, outer.Y, outer.Z, outer.W);
        if (uMax == uMin || vMax == vMin) return;
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = vh.GetVertex(i);
            v.UV0ZW = new Vector2((v.UV0.X - uMin) / (uMax - uMin), (v.UV0.Y - vMin) / (vMax - vMin));
            vh.SetVertex(i, v);
        }
    }
}
