namespace KernoEngine.Animation;

/// <summary>How a clip's track moves between two keys.</summary>
public enum AnimationInterpolation
{
    Linear,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
    /// <summary>Hermite spline: every key has an in-tangent, a value and an out-tangent, in that order.</summary>
    CubicSpline,
}
