/*
 * Enabled instances sit in a static list, through which one static call scales or restores them
 * together. Waking stores the light's intensity as the base for scaling, so repeated calls do not
 * compound: base 2 at 0.5 gives 1 each time.
 */
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>A light whose intensity follows the common main-light scale, relative to its own intensity at wake.</summary>
public sealed class MainLight : Behaviour
{
    public static readonly List<MainLight> lights = [];

    public Light? light;
    public float intensity = 1f;

    public static void OnIntensityChange(float scale)
    {
        foreach (var mainLight in lights) mainLight.ScaleIntensity(scale);
    }

    public static void OnRestore()
    {
        foreach (var mainLight in lights) mainLight.Restore();
    }

    public void ScaleIntensity(float scale)
    {
        if (light is not null && light) light.Intensity = intensity * scale;
    }

    public void Restore() => ScaleIntensity(1f);

    protected override void Awake()
    {
        light = GetComponent<Light>();
        if (light is not null) intensity = light.Intensity;
    }

    protected override void OnEnable() => lights.Add(this);

    protected override void OnDisable()
    {
        // Puts the base back while leaving the list, since later calls no longer reach this light.
        Restore();
        lights.Remove(this);
    }
}
