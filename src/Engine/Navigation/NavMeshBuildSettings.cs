namespace KernoEngine.Navigation;

/// <summary>
/// The agent a navigation mesh is baked for and the resolution of the bake. Lengths are in world units,
/// <see cref="AgentSlope"/> in degrees; the defaults suit a person-sized character.
/// </summary>
public sealed record NavMeshBuildSettings
{
    public float AgentRadius { get; init; } = 0.5f;
    public float AgentHeight { get; init; } = 2f;
    public float AgentSlope { get; init; } = 45f;
    public float AgentClimb { get; init; } = 0.4f;
    /// <summary>The horizontal cell size of the bake; a third of the radius or less keeps corners close to the geometry.</summary>
    public float VoxelSize { get; init; } = 1f / 6f;
    /// <summary>The vertical cell size of the bake.</summary>
    public float VoxelHeight { get; init; } = 0.1f;

    internal void Validate()
    {
        Require(AgentRadius >= 0, nameof(AgentRadius));
        Require(AgentHeight > 0, nameof(AgentHeight));
        Require(AgentSlope is >= 0 and < 90, nameof(AgentSlope));
        Require(AgentClimb >= 0, nameof(AgentClimb));
        Require(VoxelSize > 0, nameof(VoxelSize));
        Require(VoxelHeight > 0, nameof(VoxelHeight));
    }

    static void Require(bool valid, string name)
    {
        if (!valid) throw new ArgumentOutOfRangeException(name, "Navigation bake setting out of range");
    }
}
