/*
 * Two sets of calls share one instance of this pass. The pipeline events that VornRenderFeature
 * forwards reach OnVolumeFrameworkUpdated, which swaps scene-wide RenderSettings for a base
 * camera's volume values, and OnEndCameraRendering, which swaps them back. As a queued pass,
 * OnCameraSetup records the role-light and fog globals, then Execute advances the weather and adds
 * any lightning. There is a single backup slot, so a swap must be undone before the next base
 * camera's volume update.
 */
using System.Numerics;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// Before a camera draws anything: the role-light and fog globals, the lightning added to the main light, and (from
/// the volume update to the end of a base camera's rendering) the volume's sky, ambient and shadow-distance overrides.
/// </summary>
public sealed class EnvironmentSettingsPass : RenderPass
{
    static readonly ProfilingSampler Scope = new(nameof(VornProfileId.EnvironmentSettings));
    static readonly Vector4 OverlayRoleLightColor = new(1f, 1f, 1f, 0.5f);

    public Vector4 roleLightColor;
    public Vector4 roleLightParams;
    public readonly AmbientSettingsData ambientSettingsData = new();
    public Material? skyMaterialBackup;
    public bool skyChanged;

    readonly CommandList _cmd = new(nameof(EnvironmentSettingsPass));

    public EnvironmentSettingsPass() => RenderPassEvent = RenderPassEvent.BeforeRendering;

    /// <summary>The camera's volume settings were just blended: apply its sky, ambient and shadow distance.</summary>
    public void OnVolumeFrameworkUpdated(Camera camera)
    {
        if (camera.PipelineSettings is not { RenderType: CameraRenderType.Base } settings) return;
        var stack = settings.VolumeStack;
        var sky = stack.GetComponent<SkySettings>();
        if (sky.Mode.Value == SkyMode.Default && sky.Material.Value is { } material && material)
        {
            // Save before overwriting: a second swap without a restore between them would store
            // the override as if it were the scene's own sky.
            skyMaterialBackup = RenderSettings.Skybox;
            RenderSettings.Skybox = material;
            skyChanged = true;
        }
        ambientSettingsData.Set(stack.GetComponent<AmbientSettings>());
        settings.MaxShadowDistance = stack.GetComponent<Shadow>().maxDistance.Value;
    }

    /// <summary>Puts back what <see cref="OnVolumeFrameworkUpdated"/> replaced.</summary>
    public void OnEndCameraRendering()
    {
        // The end event arrives for overlay cameras and unchanged skies too. A flag marks the swap
        // because the saved skybox may itself be null.
        if (skyChanged)
        {
            RenderSettings.Skybox = skyMaterialBackup;
            skyMaterialBackup = null;
            skyChanged = false;
        }
        ambientSettingsData.Restore();
    }

    public override void OnCameraSetup(CommandList commands, RenderingData data)
    {
        var camera = data.CameraData;
        // An overlay gets the constant colour but sends roleLightParams as the last base camera
        // set-up left it, or zeros if there was none.
        if (camera.IsOverlay) roleLightColor = OverlayRoleLightColor;
        else
        {
            var role = CameraVolumes.Get<RoleLight>(camera.VolumeStack);
            var color = role.color.Value;
            roleLightColor = new Vector4(color.R, color.G, color.B, role.yBias.Value);
            roleLightParams = new Vector4(role.mainLightIntensity.Value, role.environmentIntensity.Value, role.reflectionIntensity.Value, 1f);
        }
        commands.SetGlobalVector(ShaderID.RoleLightColor, roleLightColor);
        commands.SetGlobalVector(ShaderID.RoleLightParams, roleLightParams);
        FogSettings.Setup(commands, data);
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        // Without a main light there is no colour to add lightning to, and the weather is not
        // advanced here either.
        if (data.CameraData.IsOverlay || data.MainLight is not { } mainLight) return;
        using (new ProfilingScope(_cmd, Scope))
        {
            var weather = CameraVolumes.Get<Weather>(data.CameraData.VolumeStack);
            weather.Advance();
            if (weather.lightning.Value is { } lightning)
                _cmd.SetGlobalVector(ShaderID.MainLightColor, mainLight.FinalColor.ToVector4() + lightning.color);
        }
        // The list is reused for each camera, so it is cleared after submission; otherwise old
        // commands would be submitted again.
        context.ExecuteCommandList(_cmd);
        _cmd.Clear();
    }
}
