using KernoEngine.Core;

namespace KernoEngine.Rendering;

/// <summary>
/// The pipeline's settings of the camera on the same object: render type and overlay stack, anti-aliasing,
/// post-processing, shadow distance, the textures it asks for, and its volume evaluation (layers, trigger, result).
/// A camera without this component renders as a base camera with the pipeline's defaults.
/// </summary>
public sealed class PipelineCameraSettings : Component
{
    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    /// <summary>Overlay cameras drawn after this base camera, in list order, into its target.</summary>
    public List<Camera> CameraStack { get; } = [];

    public AntialiasingMode Antialiasing { get; set; } = AntialiasingMode.None;
    public AntialiasingQuality AntialiasingQuality { get; set; } = AntialiasingQuality.High;
    public bool RenderPostProcessing { get; set; }

    /// <summary>Main-light shadows reach this far from the camera; null uses the pipeline's distance.</summary>
    public float? MaxShadowDistance { get; set; }

    public bool RenderShadows { get; set; } = true;

    /// <summary>The depth after opaques, bound as "_CameraDepthTexture" for later draws.</summary>
    public bool RequiresDepthTexture { get; set; }

    /// <summary>The colour after opaques and sky, bound as "_CameraOpaqueTexture" for later draws.</summary>
    public bool RequiresOpaqueTexture { get; set; }

    /// <summary>Layers of the volumes that affect this camera.</summary>
    public int VolumeLayerMask { get; set; } = 1;

    /// <summary>Where volumes are weighed from; null is the camera itself.</summary>
    public Transform? VolumeTrigger { get; set; }

    /// <summary>The blended volume settings of this camera, evaluated each time it renders.</summary>
    public VolumeStack VolumeStack { get; } = new();
}
