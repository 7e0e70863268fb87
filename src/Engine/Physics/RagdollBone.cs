using KernoEngine.Core;

namespace KernoEngine.Physics;

/// <summary>
/// One limb of a ragdoll: the bone it moves, the bone where the limb ends (null for a round end such as a head or a
/// hand), the limb's thickness and its share of the ragdoll's mass.
/// </summary>
public readonly record struct RagdollBone(Transform Bone, Transform? End, float Radius, float MassShare = 1f);
