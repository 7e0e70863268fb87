using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.UI;

namespace KernoEngine.Particles;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object with its first material (see the "Kerno/Particles" shader).
/// In the scene, cameras cull it by the particles' bounds and only a camera that sees it has its geometry built
/// (one dynamic vertex buffer, rebuilt when the particles changed or, sorted by distance, when the camera moved).
/// Under a canvas it is drawn by the canvas among the graphics instead, flat on the screen, and
/// <see cref="MaskInteraction"/> decides how the masks above it clip it.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer, ICanvasEffect
{
    static readonly int CanvasFlat = Shader.PropertyToId("_CanvasFlat");

    readonly Mesh _mesh = new("Particles");
    readonly ParticleGeometry _geometry = new();
    ParticleSystem? _system;
    int[] _order = [];
    float[] _keys = [];
    UIVertex[] _flat = [];
    int[] _flatIndices = [];
    int _builtVersion = -1;
    Vector3 _builtCamera;
    readonly MaskedCanvasDraw _canvas = new();

    public ParticleSystemRenderMode RenderMode { get; set; }
    public ParticleSystemSortMode SortMode { get; set; }
    /// <summary>Stretched particles are this many times their size long, plus their speed times <see cref="VelocityScale"/>.</summary>
    public float LengthScale { get; set; } = 2f;
    public float VelocityScale { get; set; }
    /// <summary>The mesh each particle draws in <see cref="ParticleSystemRenderMode.Mesh"/> mode.</summary>
    public Mesh? Mesh { get; set; }
    public SpriteMaskInteraction MaskInteraction { get; set; }
    /// <summary>Particle meshes are placed on the CPU into one buffer, never drawn as instances.</summary>
    public bool SupportsMeshInstancing => false;

    ParticleSystem? System => _system is { IsDestroyed: false } ? _system : _system = GetComponent<ParticleSystem>();

    protected internal override void Awake()
    {
        CastShadows = false;
        ReceiveShadows = false;
        _mesh.MarkDynamic();
    }

    public override Mesh? CurrentMesh => System is { ParticleCount: > 0 } && !MaskedCanvasDraw.UnderCanvas(Transform) ? _mesh : null;

    public override Bounds Bounds => System is { } system ? system.WorldBounds : base.Bounds;

    internal override void PrepareDraw(Camera camera)
    {
        if (System is not { } system) return;
        var eye = camera.Transform.Position;
        if (system.Version == _builtVersion && (SortMode != ParticleSystemSortMode.Distance || eye == _builtCamera)) return;
        (_builtVersion, _builtCamera) = (system.Version, eye);
        Build(system, eye);
    }

    void Build(ParticleSystem system, Vector3 eye)
    {
        var p = system.Particles;
        var n = p.Count;
        var shape = RenderMode == ParticleSystemRenderMode.Mesh && Mesh is { VertexCount: > 0 } mesh ? mesh : null;
        _geometry.Reserve(n, shape);
        Sort(system, n, Vector3.Transform(eye, Inverse(system.SimulationToWorld())));
        var local = system.Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        var toRenderer = local ? Matrix4x4.Identity : system.SimulationToWorld() * Transform.WorldToLocal;
        var sheet = system.TextureSheetAnimation;
        var mode = RenderMode switch
        {
            ParticleSystemRenderMode.Stretch => 2,
            ParticleSystemRenderMode.HorizontalBillboard => 3,
            ParticleSystemRenderMode.VerticalBillboard => 4,
            _ => 1,
        };
        for (var k = 0; k < n; k++)
        {
            var i = _order[k];
            var size = p.Size[i];
            Color32 color = p.Color[i];
            if (shape is not null)
            {
                _geometry.Shape(k, p.Position[i], size, p.Rotation[i], color, toRenderer);
                continue;
            }
            var center = local ? p.Position[i] : Vector3.Transform(p.Position[i], toRenderer);
            var velocity = p.Velocity[i] + p.AnimatedVelocity[i];
            var axis = local ? velocity : Vector3.TransformNormal(velocity, toRenderer);
            var extent = mode == 2 ? new Vector2(size, size * LengthScale + velocity.Length() * VelocityScale) : new Vector2(size);
            var tile = sheet.Enabled ? sheet.TileRect(sheet.FrameAt(p.Age[i] / p.Lifetime[i], p.Random[i])) : (0f, 0f, 1f, 1f);
            _geometry.Quad(k, center, extent, axis, p.Rotation[i], mode, color, tile);
        }
        _geometry.Finish(n, _mesh);
        _mesh.Bounds = Bounds.Transform(Transform.WorldToLocal);
    }

    /// <summary>Fills the drawing order of the first <paramref name="n"/> particles; <paramref name="eye"/> is in the simulation space.</summary>
    void Sort(ParticleSystem system, int n, Vector3 eye)
    {
        if (_order.Length < n)
        {
            _order = new int[(int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, n))];
            _keys = new float[_order.Length];
        }
        for (var k = 0; k < n; k++) _order[k] = k;
        if (SortMode == ParticleSystemSortMode.None) return;
        var p = system.Particles;
        for (var k = 0; k < n; k++)
            _keys[k] = SortMode switch
            {
                ParticleSystemSortMode.Distance => -Vector3.DistanceSquared(p.Position[k], eye),
                ParticleSystemSortMode.OldestInFront => p.Age[k],
                _ => -p.Age[k],
            };
        _keys.AsSpan(0, n).Sort(_order.AsSpan(0, n));
    }

    void ICanvasEffect.DrawInCanvas(UIRenderer renderer, float alpha, RectInt? clip, int targetWidth, int targetHeight)
    {
        if (System is not { ParticleCount: > 0 } system || SharedMaterial is not { } material) return;
        if (!MaskedCanvasDraw.Shows(MaskInteraction, clip)) return;
        var n = system.ParticleCount;
        BuildFlat(system, n, alpha);
        // Canvas draws are told their quads are placed already.
        _canvas.Draw(renderer, _flat.AsSpan(0, n * 4), _flatIndices.AsSpan(0, n * 6), material.MainTexture, material, MaskInteraction, clip,
            targetWidth, targetHeight, static drawn => drawn.SetFloat(CanvasFlat, 1f));
    }

    /// <summary>Screen-facing quads in screen pixels (the canvas's world space), sized by the object's scale.</summary>
    void BuildFlat(ParticleSystem system, int n, float alpha)
    {
        if (_flat.Length < n * 4)
        {
            var room = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, n));
            _flat = new UIVertex[room * 4];
            _flatIndices = new int[room * 6];
            for (var q = 0; q < room; q++)
                for (var i = 0; i < 6; i++) _flatIndices[q * 6 + i] = q * 4 + (i switch { 0 => 0, 1 => 1, 2 => 2, 3 => 0, 4 => 2, _ => 3 });
        }
        Sort(system, n, Vector3.Zero);
        var p = system.Particles;
        var toScreen = system.SimulationToWorld();
        var scale = MathF.Abs(Transform.LossyScale.X);
        var sheet = system.TextureSheetAnimation;
        for (var k = 0; k < n; k++)
        {
            var i = _order[k];
            var center = Vector3.Transform(p.Position[i], toScreen);
            var half = p.Size[i] * scale * 0.5f;
            var (sin, cos) = MathF.SinCos(p.Rotation[i]);
            var (ax, ay) = (new Vector2(cos, sin) * half, new Vector2(-sin, cos) * half);
            var c = p.Color[i];
            var color = (Color32)new Color(c.R, c.G, c.B, c.A * alpha);
            var (u, v, w, h) = sheet.Enabled ? sheet.TileRect(sheet.FrameAt(p.Age[i] / p.Lifetime[i], p.Random[i])) : (0f, 0f, 1f, 1f);
            var at = new Vector2(center.X, center.Y);
            _flat[k * 4] = new UIVertex(new Vector3(at - ax - ay, 0), color, new Vector2(u, v));
            _flat[k * 4 + 1] = new UIVertex(new Vector3(at + ax - ay, 0), color, new Vector2(u + w, v));
            _flat[k * 4 + 2] = new UIVertex(new Vector3(at + ax + ay, 0), color, new Vector2(u + w, v + h));
            _flat[k * 4 + 3] = new UIVertex(new Vector3(at - ax + ay, 0), color, new Vector2(u, v + h));
        }
    }

    static Matrix4x4 Inverse(in Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;

    protected internal override void OnDestroy() => _mesh.Dispose();
}
