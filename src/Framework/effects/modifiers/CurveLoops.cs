using KernoEngine.Animation;

namespace Prismel;

/// <summary>
/// How the effect modifiers read their curves: a curve that does not repeat before its first key holds it for
/// ever; one that repeats after its last key makes its modifier run for ever, any other holds its last key for ever.
/// </summary>
internal static class CurveLoops
{
    /// <summary>Sets the curve's wrap modes as above; true when it repeats after its last key.</summary>
    public static bool Prepare(AnimationCurve curve)
    {
        if (curve.PreWrapMode is not (CurveWrapMode.Loop or CurveWrapMode.PingPong)) curve.PreWrapMode = CurveWrapMode.ClampForever;
        if (curve.PostWrapMode is CurveWrapMode.Loop or CurveWrapMode.PingPong) return true;
        curve.PostWrapMode = CurveWrapMode.ClampForever;
        return false;
    }

    /// <summary>The fractional part of <paramref name="life"/>-long cycles after <paramref name="time"/> seconds.</summary>
    public static float Cycle(float time, float life)
    {
        var u = time / life;
        return u - MathF.Floor(u);
    }
}
