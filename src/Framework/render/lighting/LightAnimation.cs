/*
 * Each frame the clock grows by the time step, is multiplied by timeScale and samples both curves,
 * and each sample times its base value goes to the light. Enabling restarts the clock.
 */
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>Plays the intensity and range of the light on its object along two curves.</summary>
public sealed class LightAnimation : Behaviour
{
    public Light? light;
    public float intensity = 1f;
    public AnimationCurve intensityCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public float range = 10f;
    public AnimationCurve rangeCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public float timeScale = 1f;
    public float currentTime;

    protected override void Awake() => light = GetComponent<Light>();

    protected override void OnEnable() => currentTime = 0f;

    protected override void Update()
    {
        if (light is null || !light) return;
        currentTime += Time.DeltaTime;
        // The whole elapsed time is scaled, so changing timeScale midway jumps to another point on
        // the curves.
        var t = currentTime * timeScale;
        light.Intensity = intensity * intensityCurve.Evaluate(t);
        light.Range = range * rangeCurve.Evaluate(t);
    }
}
