using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Particles;
using KernoEngine.UI;

namespace KernoEngine.Rendering;

/// <summary>
/// Draws one <see cref="Sprite"/> as a quad in its object's space: <see cref="Sprite.PixelsPerUnit"/> of its pixels
/// make a unit and its pivot sits at the object's origin. Without a material it uses its own "Kerno/Sprite" one
/// (alpha-blended, in the transparent queue); the sprite's texture reaches every material as "_MainTex".
/// Under a canvas it is drawn by the canvas among the graphics instead, and <see cref="MaskInteraction"/>
/// decides how the masks above it clip it.
/// </summary>
public sealed class SpriteRenderer : Renderer, ICanvasEffect
{
    public const string DefaultShaderName = "Kerno/Sprite";
    static readonly int MainTex = Shader.PropertyToId("_MainTex");
    static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];

    readonly Mesh _mesh = new("Sprite");
    readonly ShaderProperties _properties = new();
    readonly MaskedCanvasDraw _canvas = new();
    readonly Vector3[] _corners = new Vector3[4];
    readonly Vector2[] _uvs = new Vector2[4];
    readonly Color32[] _colors = new Color32[4];
    readonly UIVertex[] _flat = new UIVertex[4];
    Sprite? _sprite;
    Color _color = Color.White;
    bool _flipX, _flipY, _dirty = true;

    public Sprite? Sprite { get => _sprite; set => Change(ref _sprite, value); }
    /// <summary>Multiplies the sprite's texture.</summary>
    public Color Color { get => _color; set => Change(ref _color, value); }
    /// <summary>Mirrors the quad across the pivot, left to right.</summary>
    public bool FlipX { get => _flipX; set => Change(ref _flipX, value); }
    /// <summary>Mirrors the quad across the pivot, top to bottom.</summary>
    public bool FlipY { get => _flipY; set => Change(ref _flipY, value); }
    public SpriteMaskInteraction MaskInteraction { get; set; }

    protected internal override void Awake()
    {
        CastShadows = false;
        ReceiveShadows = false;
        SharedMaterial ??= new Material(Shader.Find(DefaultShaderName) ?? Shader.CreateErrorStandIn(DefaultShaderName)) { Name = "Sprites-Default" };
    }

    public override Mesh? CurrentMesh => Built() && !MaskedCanvasDraw.UnderCanvas(Transform) ? _mesh : null;

    internal override ShaderProperties? PropertyBlock
    {
        get
        {
            if (_sprite is not { } sprite) return base.PropertyBlock;
            _properties.Clear();
            if (base.PropertyBlock is { } block) _properties.CopyFrom(block);
            _properties.SetTexture(MainTex, sprite.Texture);
            return _properties;
        }
    }

    void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
    }

    /// <summary>Brings the quad up to date with the sprite, colour and flips; false when there is no sprite to draw.</summary>
    bool Built()
    {
        if (_sprite is not { } sprite || sprite.IsDestroyed) return false;
        if (!_dirty) return true;
        _dirty = false;
        var size = sprite.Size / sprite.PixelsPerUnit;
        var min = -sprite.Pivot * size;
        var max = min + size;
        var flip = new Vector2(_flipX ? -1 : 1, _flipY ? -1 : 1);
        var (uvMin, uvMax) = (sprite.UVMin, sprite.UVMax);
        _corners[0] = new Vector3(new Vector2(min.X, min.Y) * flip, 0);
        _corners[1] = new Vector3(new Vector2(max.X, min.Y) * flip, 0);
        _corners[2] = new Vector3(new Vector2(max.X, max.Y) * flip, 0);
        _corners[3] = new Vector3(new Vector2(min.X, max.Y) * flip, 0);
        _uvs[0] = uvMin;
        _uvs[1] = new Vector2(uvMax.X, uvMin.Y);
        _uvs[2] = uvMax;
        _uvs[3] = new Vector2(uvMin.X, uvMax.Y);
        _colors.AsSpan().Fill(_color);
        _mesh.Clear();
        _mesh.SetVertices(_corners);
        _mesh.SetColors(_colors);
        _mesh.SetUVs(0, _uvs);
        _mesh.SetTriangles(QuadIndices, 0);
        _mesh.RecalculateBounds();
        return true;
    }

    void ICanvasEffect.DrawInCanvas(UIRenderer renderer, float alpha, RectInt? clip, int targetWidth, int targetHeight)
    {
        if (!Built() || SharedMaterial is not { } material || !MaskedCanvasDraw.Shows(MaskInteraction, clip)) return;
        // The canvas's world space is in screen pixels.
        var toScreen = Transform.LocalToWorld;
        var color = (Color32)(_color with { A = _color.A * alpha });
        for (var i = 0; i < 4; i++) _flat[i] = new UIVertex(Vector3.Transform(_corners[i], toScreen), color, _uvs[i]);
        _canvas.Draw(renderer, _flat, QuadIndices, _sprite!.Texture, material, MaskInteraction, clip, targetWidth, targetHeight);
    }

    protected internal override void OnDestroy() => _mesh.Dispose();
}
