namespace KernoEngine.Core;

/// <summary>
/// Marks a member that presents other members' state in another form (world position, Euler angles, offsets).
/// Copying an object copies the underlying members only, so such a member is left out.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class DerivedStateAttribute : Attribute;
