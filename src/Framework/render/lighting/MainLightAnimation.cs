using KernoEngine.Animation;
using KernoEngine.Core;

namespace Prismel;

/// <summary>Drives the scale of every main light along a curve (clamped to 0..1).</summary>
public sealed class MainLightAnimation : Behaviour
{
    public AnimationCurve intensityCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public float currentTime;

    protected override void Update()
    {
        currentTime += Time.DeltaTime;
        MainLight.OnIntensityChange(Math.Clamp(intensityCurve.Evaluate(currentTime), 0f, 1f));
    }

    protected override void OnDisable()
    {
        MainLight.OnRestore();
        currentTime = 0f;
    }
}
