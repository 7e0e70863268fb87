using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>The camera being rendered, as the pipeline resolved it for this frame.</summary>
public sealed class CameraData
{
    readonly RenderPipelineSettings _pipelineSettings;

    internal CameraData(Camera camera, Camera baseCamera, RenderPipelineSettings settings)
    {
        Camera = camera;
        BaseCamera = baseCamera;
        var own = camera.PipelineSettings;
        var stackOwner = baseCamera.PipelineSettings;
        Settings = own;
        RenderType = ReferenceEquals(camera, baseCamera) ? CameraRenderType.Base : CameraRenderType.Overlay;
        Antialiasing = own?.Antialiasing ?? AntialiasingMode.None;
        AntialiasingQuality = own?.AntialiasingQuality ?? AntialiasingQuality.High;
        PostProcessingEnabled = own?.RenderPostProcessing ?? false;
        _pipelineSettings = settings;
        RequiresDepthTexture = settings.SupportsCameraDepthTexture && (stackOwner?.RequiresDepthTexture ?? false);
        RequiresOpaqueTexture = settings.SupportsCameraOpaqueTexture && (stackOwner?.RequiresOpaqueTexture ?? false);
        ClearFlags = camera.ClearFlags;
        Position = camera.Transform.Position;
        View = camera.WorldToCameraMatrix;
        Projection = camera.ProjectionFor(baseCamera.Aspect);
        VolumeStack = own?.VolumeStack;
    }

    public Camera Camera { get; }
    /// <summary>The base camera whose target this camera draws into (itself for a base camera).</summary>
    public Camera BaseCamera { get; }
    public PipelineCameraSettings? Settings { get; }
    public CameraRenderType RenderType { get; }
    public bool IsOverlay => RenderType == CameraRenderType.Overlay;
    public AntialiasingMode Antialiasing { get; }
    public AntialiasingQuality AntialiasingQuality { get; }
    public bool PostProcessingEnabled { get; }
    /// <summary>Read when shadows are drawn, so volume-updated handlers can still change the camera's distance.</summary>
    public float MaxShadowDistance => Math.Min(Settings?.MaxShadowDistance ?? _pipelineSettings.ShadowDistance, Camera.FarClipPlane);
    public bool RequiresDepthTexture { get; }
    public bool RequiresOpaqueTexture { get; }
    public CameraClearFlags ClearFlags { get; }
    public Vector3 Position { get; }
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    /// <summary>The camera's blended volume settings, or null for a camera without pipeline settings.</summary>
    public VolumeStack? VolumeStack { get; }

    /// <summary>The texture the camera draws into (scaled intermediate or target texture); null is the window.</summary>
    public RenderTexture? Target { get; internal set; }
    /// <summary>Size of what the camera draws into, after render scale.</summary>
    public int TargetWidth { get; internal set; }
    public int TargetHeight { get; internal set; }
    public RectInt Viewport { get; internal set; }
}
