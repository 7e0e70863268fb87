using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// A view of the scene: perspective or orthographic, looking along its transform's forward (+Z) axis. Enabled
/// base cameras render each frame in <see cref="Depth"/> order through the loop's <see cref="RenderPipeline"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    readonly Dictionary<CameraEvent, List<CommandList>> _commandLists = [];
    Matrix4x4? _view;
    Matrix4x4? _projection;
    Matrix4x4? _cullingMatrix;

    public CameraType CameraType { get; set; } = CameraType.Game;
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Cameras render in increasing depth; equal depths keep the order they were enabled in.</summary>
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    /// <summary>Bit per layer: renderers whose object layer bit is clear are not drawn.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Where the camera draws; null is the window.</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>
    /// Whether the picture is kept in high dynamic range (float colour) when the camera draws through an
    /// intermediate target: post-processed, scaled, anti-aliased or read back by later draws.
    /// </summary>
    public bool AllowHDR { get; set; }
    /// <summary>The part of the target drawn to, in 0..1 of its size (lower-left origin).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public static Camera? Main
    {
        get
        {
            foreach (var camera in LoopRegistry<Camera>.Current)
                if (camera.SceneObject.Tag == MainCameraTag) return camera;
            return null;
        }
    }

    /// <summary>Enabled cameras of the current loop, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => LoopRegistry<Camera>.Current;

    public PipelineCameraSettings? PipelineSettings => GetComponent<PipelineCameraSettings>();
    public CameraRenderType RenderType => PipelineSettings?.RenderType ?? CameraRenderType.Base;

    public int TargetWidth => TargetTexture?.Width ?? (GraphicsDevice.HasCurrent ? GraphicsDevice.Current.BackBufferWidth : EngineLoop.Current.Display.Width);
    public int TargetHeight => TargetTexture?.Height ?? (GraphicsDevice.HasCurrent ? GraphicsDevice.Current.BackBufferHeight : EngineLoop.Current.Display.Height);

    public RectInt PixelRect
    {
        get
        {
            int w = TargetWidth, h = TargetHeight;
            var x0 = (int)MathF.Round(Math.Clamp(Rect.X, 0, 1) * w);
            var y0 = (int)MathF.Round(Math.Clamp(Rect.Y, 0, 1) * h);
            var x1 = (int)MathF.Round(Math.Clamp(Rect.X + Rect.Width, 0, 1) * w);
            var y1 = (int)MathF.Round(Math.Clamp(Rect.Y + Rect.Height, 0, 1) * h);
            return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    /// <summary>The camera whose view this one draws into: for an overlay, the enabled base camera whose stack holds it; else itself.</summary>
    public Camera ViewOwner
    {
        get
        {
            if (RenderType != CameraRenderType.Overlay) return this;
            var cameras = LoopRegistry<Camera>.CurrentList;
            for (var i = 0; i < cameras.Count; i++)
                if (cameras[i].PipelineSettings is { } settings && settings.CameraStack.Contains(this)) return cameras[i];
            return this;
        }
    }

    public int PixelWidth => PixelRect.Width;
    public int PixelHeight => PixelRect.Height;
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>
    /// World to view space; the view looks along +Z, ignoring the transform's scale. Setting one (a mirrored view for
    /// a reflection, say) replaces the transform's until <see cref="ResetWorldToCameraMatrix"/>.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_view is { } view) return view;
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity;
        }
        set => _view = value;
    }

    public void ResetWorldToCameraMatrix() => _view = null;

    /// <summary>View to GL clip space (depth -1..1); setting one replaces the computed projection until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => ProjectionFor(Aspect);
        set => _projection = value;
    }

    /// <summary>The projection for a view of this aspect (overlay cameras take their base camera's).</summary>
    internal Matrix4x4 ProjectionFor(float aspect) => _projection ?? (Orthographic
        ? Projection.Orthographic(OrthographicSize, aspect, NearClipPlane, FarClipPlane)
        : Projection.Perspective(FieldOfView, aspect, NearClipPlane, FarClipPlane));

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>
    /// The projection with its near plane replaced by <paramref name="clipPlane"/> (in view space, (normal, distance)
    /// with what is kept on its positive side), the far plane tilted to still hold the view: what a reflection camera
    /// uses so nothing below the mirror's surface is drawn.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane) => Projection.Oblique(ProjectionMatrix, clipPlane);

    /// <summary>
    /// The four corners, in view space, where the view through <paramref name="viewport"/> (0..1 of the camera's
    /// view) meets the plane <paramref name="z"/> units ahead: bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public void CalculateFrustumCorners(Rect viewport, float z, Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException($"CalculateFrustumCorners: room for 4 corners is needed, {corners.Length} given", nameof(corners));
        if (!Matrix4x4.Invert(ProjectionMatrix, out var inverse)) throw new InvalidOperationException("CalculateFrustumCorners: the projection cannot be inverted");
        ReadOnlySpan<Vector2> at = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        for (var i = 0; i < 4; i++)
        {
            var ndc = new Vector2(viewport.X + at[i].X * viewport.Width, viewport.Y + at[i].Y * viewport.Height) * 2 - Vector2.One;
            var near = Unproject(new Vector4(ndc, -1, 1), inverse);
            var far = Unproject(new Vector4(ndc, 1, 1), inverse);
            var t = far.Z == near.Z ? 0 : (z - near.Z) / (far.Z - near.Z);
            corners[i] = Vector3.Lerp(near, far, t);
        }
    }

    static Vector3 Unproject(Vector4 clip, in Matrix4x4 inverseProjection)
    {
        var view = Vector4.Transform(clip, inverseProjection);
        return new Vector3(view.X, view.Y, view.Z) / view.W;
    }

    /// <summary>
    /// Takes every setting of <paramref name="other"/>: projection, clipping, depth, clearing, culling, target, rect,
    /// its matrix overrides and its transform's position and rotation (command lists and components stay).
    /// </summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        (CameraType, FieldOfView, Orthographic, OrthographicSize) = (other.CameraType, other.FieldOfView, other.Orthographic, other.OrthographicSize);
        (NearClipPlane, FarClipPlane, Depth, ClearFlags, BackgroundColor) = (other.NearClipPlane, other.FarClipPlane, other.Depth, other.ClearFlags, other.BackgroundColor);
        (CullingMask, TargetTexture, AllowHDR, Rect) = (other.CullingMask, other.TargetTexture, other.AllowHDR, other.Rect);
        (_view, _projection, _cullingMatrix) = (other._view, other._projection, other._cullingMatrix);
        Transform.Position = other.Transform.Position;
        Transform.Rotation = other.Transform.Rotation;
    }

    /// <summary>World to clip space used for culling; by default view times projection.</summary>
    public Matrix4x4 CullingMatrix
    {
        get => _cullingMatrix ?? WorldToCameraMatrix * ProjectionMatrix;
        set => _cullingMatrix = value;
    }

    public void ResetCullingMatrix() => _cullingMatrix = null;

    /// <summary>
    /// Renders this camera now, enabled or not, into its target texture (or the window): from a script, a notice or
    /// a pass of another camera (see <see cref="RenderPipeline.RenderCamera"/>).
    /// </summary>
    public void Render() => RenderPipeline.For(EngineLoop.Current).RenderCamera(this);

    /// <summary>Runs <paramref name="commands"/> each time this camera reaches <paramref name="at"/>, after those added before.</summary>
    public void AddCommandList(CameraEvent at, CommandList commands)
    {
        if (!_commandLists.TryGetValue(at, out var lists)) _commandLists[at] = lists = [];
        lists.Add(commands);
    }

    public void RemoveCommandList(CameraEvent at, CommandList commands)
    {
        if (_commandLists.TryGetValue(at, out var lists)) lists.Remove(commands);
    }

    public void RemoveCommandLists(CameraEvent at) => _commandLists.Remove(at);

    public IReadOnlyList<CommandList> GetCommandLists(CameraEvent at) => _commandLists.TryGetValue(at, out var lists) ? lists : Array.Empty<CommandList>();

    /// <summary>World point to pixels of the target (lower-left origin) with z the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        var ndc = clip.W == 0 ? Vector3.Zero : new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var rect = PixelRect;
        return new Vector3(rect.X + (ndc.X + 1) * 0.5f * rect.Width, rect.Y + (ndc.Y + 1) * 0.5f * rect.Height, view.Z);
    }

    /// <summary>World point to 0..1 of the camera's view (lower-left origin) with z the distance along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var screen = WorldToScreenPoint(world);
        var rect = PixelRect;
        return new Vector3(rect.Width == 0 ? 0 : (screen.X - rect.X) / rect.Width, rect.Height == 0 ? 0 : (screen.Y - rect.Y) / rect.Height, screen.Z);
    }

    protected internal override void OnEnable()
    {
        RenderPipeline.For(EngineLoop.Current);
        LoopRegistry<Camera>.Add(this);
    }
    protected internal override void OnDisable() => LoopRegistry<Camera>.Remove(this);
}
