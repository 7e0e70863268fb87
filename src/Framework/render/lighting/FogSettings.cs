/*
 * Holds the fog values a volume can override and packs them into four shader vectors and two
 * keywords. EnvironmentSettingsPass calls Setup during each camera's set-up; it takes the camera's
 * blended settings, or the defaults when there is no volume stack, fills the static vectors and
 * records them into the command list. Keywords and globals outlast a camera, so the active and
 * inactive branches each set all of them.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>Exponential height fog with in-scattering towards the main light, blended per camera.</summary>
public sealed class FogSettings : VolumeComponent
{
    /// <summary>
    /// Start distance sent when in-scattering has zero intensity, far beyond the 5000 limit of the
    /// fog's own start.
    /// </summary>
    const float NoInscatteringStart = 100000f;

    public readonly ColorParameter color = new(new Color(0.447f, 0.638f, 1f, 1f), hdr: true);
    /// <summary>0 switches the fog off.</summary>
    public readonly ClampedFloatParameter startDistance = new(0f, 0f, 5000f);
    public readonly FloatParameter endDistance = new(0f);
    public readonly ClampedFloatParameter density = new(0.02f, 0f, 0.05f);
    /// <summary>
    /// The lower limit keeps the falloff above zero, so density always changes with height.
    /// </summary>
    public readonly ClampedFloatParameter heightFalloff = new(0.2f, 0.001f, 2f);
    public readonly FloatParameter height = new(0f);
    public readonly ClampedFloatParameter maxOpacity = new(1f, 0f, 1f);
    public readonly ClampedFloatParameter directionalInscatteringExponent = new(4f, 2f, 64f);
    public readonly FloatParameter directionalInscatteringStartDistance = new(100f);
    public readonly ClampedFloatParameter directionalInscatteringIntensity = new(0.2f, 0f, 1f);
    public readonly BoolParameter affectSky = new(false);

    // The values last sent to the shaders, for whoever draws after the last camera set-up.
    public static Vector4 exponentialFogParameters = new(0f, 1f, 1000000f, 10000f);
    public static Vector4 exponentialFogParameters2 = new(0f, 0f, 0f, 100f);
    public static Vector4 directionalInscatteringColorParameter = new(0.25f, 0.25f, 0.125f, 100f);
    public static Vector4 exponentialFogColorParameter = new(0.447f, 0.638f, 1f, 1f);

    /// <summary>
    /// The default start distance is 0, so a camera whose volumes set nothing renders without fog.
    /// </summary>
    public override bool IsActive() => startDistance.Value != 0f;

    /// <summary>Fog density at the camera's height: <paramref name="density"/> × 2^(−falloff × height above the fog).</summary>
    public static float RayOriginTerm(float density, float heightFalloff, float heightOffset) =>
        density * MathF.Pow(2f, -heightFalloff * heightOffset);

    /// <summary>Sets the fog globals and keywords for the camera being rendered.</summary>
    public static void Setup(CommandList cmd, RenderingData renderingData)
    {
        var camera = renderingData.CameraData;
        var fog = CameraVolumes.Get<FogSettings>(camera.VolumeStack);
        if (fog.IsActive())
        {
            // Packs density at the camera, falloff, start and start squared. With density 0.02,
            // falloff 0.2 and a camera 10 units above the fog height, the first value is 0.02 ×
            // 2^-2 = 0.005; 10 units below, it is 0.02 × 2^2 = 0.08. A start of 50 gives 2500 as
            // the last value.
            exponentialFogParameters = new Vector4(
                RayOriginTerm(fog.density.Value, fog.heightFalloff.Value, camera.Position.Y - fog.height.Value),
                fog.heightFalloff.Value, fog.startDistance.Value, fog.startDistance.Value * fog.startDistance.Value);
            var intensity = fog.directionalInscatteringIntensity.Value;
            exponentialFogParameters2 = new Vector4(fog.density.Value, fog.height.Value, fog.endDistance.Value,
                intensity == 0f ? NoInscatteringStart : fog.directionalInscatteringStartDistance.Value);
            // With no main light the colour is black, so the in-scattering colour becomes zero
            // while the exponent is still sent.
            var sun = renderingData.MainLight is { } light ? light.FinalColor : Color.Black;
            directionalInscatteringColorParameter = new Vector4(intensity * sun.R, intensity * sun.G, intensity * sun.B, fog.directionalInscatteringExponent.Value);
            var tint = fog.color.Value;
            // The fourth value is the share of the scene that stays visible through the thickest
            // fog: a maximum opacity of 0.8 sends 0.2, and 1 sends 0.
            exponentialFogColorParameter = new Vector4(tint.R, tint.G, tint.B, 1f - fog.maxOpacity.Value);
            cmd.EnableShaderKeyword(ShaderKeywords.ExponentialHeightFog);
            // The sky keyword needs the explicit disable, because an earlier camera may have left
            // it on.
            if (fog.affectSky.Value) cmd.EnableShaderKeyword(ShaderKeywords.ExponentialHeightFogSky);
            else cmd.DisableShaderKeyword(ShaderKeywords.ExponentialHeightFogSky);
        }
        else
        {
            // Neutral values for fog that is off: zero density, a start of 10000 with its square,
            // and a fourth colour value of 1, which matches a maximum opacity of 0.
            exponentialFogParameters = new Vector4(0f, 1f, 10000f, 100000000f);
            exponentialFogParameters2 = new Vector4(0f, 0.001f, 0f, 100f);
            directionalInscatteringColorParameter = new Vector4(0.25f, 0.25f, 0.125f, 100f);
            exponentialFogColorParameter = new Vector4(0.447f, 0.638f, 1f, 1f);
            cmd.DisableShaderKeyword(ShaderKeywords.ExponentialHeightFog);
            cmd.DisableShaderKeyword(ShaderKeywords.ExponentialHeightFogSky);
        }
        cmd.SetGlobalVector(ShaderID.ExponentialFogParameters, exponentialFogParameters);
        cmd.SetGlobalVector(ShaderID.ExponentialFogParameters2, exponentialFogParameters2);
        cmd.SetGlobalVector(ShaderID.DirectionalInscatteringColor, directionalInscatteringColorParameter);
        cmd.SetGlobalVector(ShaderID.ExponentialFogColorParameter, exponentialFogColorParameter);
    }
}
