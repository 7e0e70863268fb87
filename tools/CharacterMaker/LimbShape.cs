using System.Numerics;

namespace KernoCharacterMaker;

/// <summary>
/// A tapered, capped tube from <see cref="From"/> to <see cref="To"/> (rest-pose positions) whose elliptical
/// cross-section has radii (<see cref="Width"/>, <see cref="Depth"/>) at the start and is scaled by
/// <see cref="Taper"/> at the end. <see cref="WidthAxis"/> picks the direction of the width. It is bound to
/// <see cref="Bone"/>, blending into <see cref="Parent"/> near its start and <see cref="Child"/> near its end, so the
/// skin bends smoothly at the joints.
/// </summary>
public sealed record LimbShape(string Bone, Vector3 From, Vector3 To, float Width, float Depth, float Taper, int Material,
    string? Parent = null, string? Child = null, Vector3? WidthAxis = null);
