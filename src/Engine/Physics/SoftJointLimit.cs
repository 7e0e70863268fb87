namespace KernoEngine.Physics;

/// <summary>One angle limit of a character joint, in degrees.</summary>
public readonly record struct SoftJointLimit(float Limit);
