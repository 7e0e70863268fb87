using System.Numerics;

namespace KernoEngine.Navigation;

/// <summary>What a navigation query found: a point on the mesh, or where a trace along it stopped.</summary>
public struct NavMeshHit
{
    public Vector3 Position { get; set; }
    /// <summary>The surface's up direction for a sampled point; the blocking edge's outward direction for a trace that stopped.</summary>
    public Vector3 Normal { get; set; }
    public float Distance { get; set; }
    /// <summary>True when the query found a point, or when a trace was stopped before its target.</summary>
    public bool Hit { get; set; }
}
