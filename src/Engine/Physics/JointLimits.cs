namespace KernoEngine.Physics;

/// <summary>The range, in degrees, a hinge may turn either side of the pose it was made in.</summary>
public readonly record struct JointLimits(float Min, float Max);
