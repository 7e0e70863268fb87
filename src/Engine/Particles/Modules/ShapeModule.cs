using System.Numerics;
using KernoEngine.Graphics;

namespace KernoEngine.Particles;

/// <summary>
/// Where particles are born and which way they first move, in the system's space before <see cref="Position"/>,
/// <see cref="Rotation"/> and <see cref="Scale"/>: a sphere or the +Z half of one (outwards); a cone opening along +Z
/// from a disc of <see cref="Radius"/>; a box of size <see cref="Scale"/> (along +Z); a circle in the XY plane
/// (outwards); an edge along X from -radius to +radius (along +Y); a mesh's vertices (along their normals).
/// </summary>
public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;
    public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;
    public float Radius { get; set; } = 1f;
    /// <summary>0 emits from the surface only, 1 from the whole volume.</summary>
    public float RadiusThickness { get; set; } = 1f;
    /// <summary>Degrees the cone opens by at its rim.</summary>
    public float Angle { get; set; } = 25f;
    /// <summary>Degrees of the circle, cone and sphere used, about +Z from +X.</summary>
    public float Arc { get; set; } = 360f;
    public Mesh? Mesh { get; set; }
    public Vector3 Position { get; set; }
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    /// <summary>0 keeps the shape's direction, 1 gives a random direction.</summary>
    public float RandomDirectionAmount { get; set; }
}
