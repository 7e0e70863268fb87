using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// Computes the precomputed-mode sky into a small "_SkyColor" target before the pre-passes; the sky and later
/// shaders of the camera read it from there.
/// </summary>
public sealed class AtmosphericScatteringPass : RenderPass
{
    public const string ShaderName = "Hidden/Prismel/Nature/AtmosphericScattering";
    const int MinTargetSize = 16;

    static readonly ProfilingSampler Scope = new(nameof(VornProfileId.AtmosphericScattering));

    public readonly int renderScale = 12;
    public Material? m_Material;
    public TargetDescription m_RTDescriptor = new(64, 64, 0, RenderTextureFormat.RgbaHalf);

    readonly CommandList _cmd = new(nameof(AtmosphericScatteringPass));

    public AtmosphericScatteringPass() => RenderPassEvent = RenderPassEvent.BeforeRenderingPrePasses;

    /// <summary>Whether the camera draws a precomputed sky this frame; prepares the pass's material when it does.</summary>
    public bool Setup(RenderingData renderingData)
    {
        var camera = renderingData.CameraData;
        if (camera.ClearFlags != CameraClearFlags.Skybox) return false;
        var sky = CameraVolumes.Get<SkySettings>(camera.VolumeStack);
        if (sky.Mode.Value != SkyMode.Precomputed) return false;
        var skyMaterial = sky.Material.Value is { } own && own ? own : RenderSettings.Skybox;
        if (skyMaterial is null || !skyMaterial) return false;
        if (m_Material is null)
        {
            if (ShaderCache.Find(ShaderName) is not { } shader) return false;
            m_Material = new Material(shader) { Name = ShaderName };
        }
        m_Material.CopyPropertiesFrom(skyMaterial);
        return true;
    }

    /// <summary>
    /// The sky target for a camera target of this size: a twelfth of it, at least 16 pixels each way, in packed 11/11/10
    /// floats where the device draws into them (the sky needs no alpha), else in the high-dynamic-range default.
    /// </summary>
    public TargetDescription TargetFor(int cameraWidth, int cameraHeight) => m_RTDescriptor with
    {
        Width = Math.Max(MinTargetSize, cameraWidth / renderScale),
        Height = Math.Max(MinTargetSize, cameraHeight / renderScale),
        Format = RenderTexture.SupportsFormat(RenderTextureFormat.RgbPackedFloat) ? RenderTextureFormat.RgbPackedFloat : RenderTextureFormat.RgbaHalf,
    };

    public override void OnCameraSetup(CommandList commands, RenderingData data)
    {
        m_RTDescriptor = TargetFor(data.CameraData.TargetWidth, data.CameraData.TargetHeight);
        commands.GetTemporaryTarget(ShaderID.SkyColor, m_RTDescriptor, FilterMode.Bilinear);
        ConfigureTarget(ShaderID.SkyColor);
        ConfigureClear(clearColor: true, clearDepth: false, Color.Black);
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        if (m_Material is null) return;
        using (new ProfilingScope(_cmd, Scope)) _cmd.DrawFullScreen(m_Material);
        context.ExecuteCommandList(_cmd);
        _cmd.Clear();
    }

    public override void OnCameraCleanup(CommandList commands) => commands.ReleaseTemporaryTarget(ShaderID.SkyColor);

    /// <summary>Destroys the material made for the sky.</summary>
    public void Dispose()
    {
        if (m_Material is not null) EngineObject.DestroyImmediate(m_Material);
        m_Material = null;
    }
}
