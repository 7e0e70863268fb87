using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>The scene's ambient and reflection state saved while a camera's <see cref="AmbientSettings"/> replace it.</summary>
public sealed class AmbientSettingsData
{
    public bool changed;
    public SphericalHarmonicsL2 ambientProbeBackup;
    public AmbientMode ambientModeBackup;
    public DefaultReflectionMode reflectionModeBackup;
    public Texture? customReflectionBackup;
    public float reflectionIntensityBackup;

    /// <summary>Saves the scene's state and applies <paramref name="ambientSettings"/>, when they are enabled.</summary>
    public void Set(AmbientSettings ambientSettings)
    {
        if (!ambientSettings.enabled.Value) return;
        ambientModeBackup = RenderSettings.AmbientMode;
        RenderSettings.AmbientMode = AmbientMode.Custom;
        ambientProbeBackup = RenderSettings.AmbientProbe;
        RenderSettings.AmbientProbe = ambientSettings.ambientProbe.Value;
        reflectionModeBackup = RenderSettings.DefaultReflectionMode;
        RenderSettings.DefaultReflectionMode = DefaultReflectionMode.Custom;
        customReflectionBackup = RenderSettings.CustomReflection;
        RenderSettings.CustomReflection = ambientSettings.customReflection.Value;
        reflectionIntensityBackup = RenderSettings.ReflectionIntensity;
        RenderSettings.ReflectionIntensity = ambientSettings.reflectionIntensity.Value;
        changed = true;
    }

    /// <summary>Puts back what <see cref="Set"/> saved; nothing when it changed nothing.</summary>
    public void Restore()
    {
        if (!changed) return;
        RenderSettings.AmbientMode = ambientModeBackup;
        RenderSettings.AmbientProbe = ambientProbeBackup;
        RenderSettings.DefaultReflectionMode = reflectionModeBackup;
        RenderSettings.CustomReflection = customReflectionBackup;
        RenderSettings.ReflectionIntensity = reflectionIntensityBackup;
        changed = false;
    }
}
