using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>The camera being rendered, as the pipeline resolved it for this frame (filled again for each camera).</summary>
public sealed class CameraData
{
    readonly RenderPipelineSettings _pipelineSettings;

    internal CameraData(RenderPipelineSettings settings) => _pipelineSettings = settings;

    /// <summary>Resolves <paramref name="camera"/> (drawn into <paramref name="baseCamera"/>'s target) for this frame.</summary>
    internal void Reset(Camera camera, Camera baseCamera)
    {
        var settings = _pipelineSettings;
        Camera = camera;
        BaseCamera = baseCamera;
        var own = camera.PipelineSettings;
        var stackOwner = baseCamera.PipelineSettings;
        Settings = own;
        RenderType = ReferenceEquals(camera, baseCamera) ? CameraRenderType.Base : CameraRenderType.Overlay;
        Antialiasing = own?.Antialiasing ?? AntialiasingMode.None;
        AntialiasingQuality = own?.AntialiasingQuality ?? AntialiasingQuality.High;
        PostProcessingEnabled = own?.RenderPostProcessing ?? false;
        RequiresDepthTexture = settings.SupportsCameraDepthTexture && (stackOwner?.RequiresDepthTexture ?? false);
        RequiresOpaqueTexture = settings.SupportsCameraOpaqueTexture && (stackOwner?.RequiresOpaqueTexture ?? false);
        ClearFlags = camera.ClearFlags;
        Position = camera.Transform.Position;
        View = camera.WorldToCameraMatrix;
        Projection = camera.ProjectionFor(baseCamera.Aspect);
        VolumeStack = own?.VolumeStack;
    }

    public Camera Camera { get; private set; } = null!;
    /// <summary>The base camera whose target this camera draws into (itself for a base camera).</summary>
    public Camera BaseCamera { get; private set; } = null!;
    public PipelineCameraSettings? Settings { get; private set; }
    public CameraRenderType RenderType { get; private set; }
    public bool IsOverlay => RenderType == CameraRenderType.Overlay;
    public AntialiasingMode Antialiasing { get; private set; }
    public AntialiasingQuality AntialiasingQuality { get; private set; }
    public bool PostProcessingEnabled { get; private set; }
    /// <summary>Read when shadows are drawn, so volume-updated handlers can still change the camera's distance.</summary>
    public float MaxShadowDistance => Math.Min(Settings?.MaxShadowDistance ?? _pipelineSettings.ShadowDistance, Camera.FarClipPlane);
    public bool RequiresDepthTexture { get; private set; }
    public bool RequiresOpaqueTexture { get; private set; }
    public CameraClearFlags ClearFlags { get; private set; }
    public Vector3 Position { get; private set; }
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    /// <summary>The camera's blended volume settings, or null for a camera without pipeline settings.</summary>
    public VolumeStack? VolumeStack { get; private set; }

    /// <summary>The texture the camera draws into (scaled intermediate or target texture); null is the window.</summary>
    public RenderTexture? Target { get; internal set; }
    /// <summary>Size of what the camera draws into, after render scale.</summary>
    public int TargetWidth { get; internal set; }
    public int TargetHeight { get; internal set; }
    public RectInt Viewport { get; internal set; }
}
