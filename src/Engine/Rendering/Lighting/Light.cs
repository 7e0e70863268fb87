using KernoEngine.Core;

namespace KernoEngine.Rendering;

/// <summary>
/// A light. The main light of a frame is <see cref="RenderSettings.Sun"/> when set and enabled, else the brightest
/// enabled directional light; point lights within a camera's view are its additional lights.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public LightShadows Shadows { get; set; } = LightShadows.None;
    /// <summary>How dark full shadow is, 0 (no darkening) to 1.</summary>
    public float ShadowStrength { get; set; } = 1f;
    public float ShadowBias { get; set; } = 0.05f;
    /// <summary>Bit per layer: only renderers on these layers cast this light's shadows.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Colour times intensity, as shaders receive it.</summary>
    public Color FinalColor => new(Color.R * Intensity, Color.G * Intensity, Color.B * Intensity, 1f);

    public static IReadOnlyList<Light> AllLights => LoopRegistry<Light>.Current;

    protected internal override void OnEnable() => LoopRegistry<Light>.Add(this);
    protected internal override void OnDisable() => LoopRegistry<Light>.Remove(this);
}
