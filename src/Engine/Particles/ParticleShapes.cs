/*
 * Turns a ShapeModule into one random birth point and direction per call. Sample picks the helper
 * for the shape type, may blend its direction towards a random one, then applies the module's
 * scale, rotation and offset. The generator comes in by reference and every draw advances it, so
 * adding, removing or reordering draws changes the particles a fixed seed gives.
 */
using System.Numerics;

namespace KernoEngine.Particles;

/// <summary>Birth points and directions of the emission shapes, in the system's space.</summary>
internal static class ParticleShapes
{
    public static (Vector3 Position, Vector3 Direction) Sample(ShapeModule shape, ref ParticleRandom random)
    {
        if (!shape.Enabled) return (Vector3.Zero, Vector3.UnitZ);
        var (position, direction) = shape.ShapeType switch
        {
            ParticleSystemShapeType.Sphere => Ball(shape, ref random, hemisphere: false),
            ParticleSystemShapeType.Hemisphere => Ball(shape, ref random, hemisphere: true),
            ParticleSystemShapeType.Cone => Cone(shape, ref random),
            ParticleSystemShapeType.Box => (new Vector3(random.NextFloat() - 0.5f, random.NextFloat() - 0.5f, random.NextFloat() - 0.5f), Vector3.UnitZ),
            ParticleSystemShapeType.Circle => Circle(shape, ref random),
            ParticleSystemShapeType.SingleSidedEdge => (new Vector3(random.Range(-shape.Radius, shape.Radius), 0, 0), Vector3.UnitY),
            _ => MeshPoint(shape, ref random),
        };
        // A blend can cancel out, as (0, 0, 1) with (0, 0, -1) at 0.5; the tiny Z keeps Normalize
        // from dividing by a zero length.
        if (shape.RandomDirectionAmount > 0)
            direction = Vector3.Normalize(Vector3.Lerp(direction, UnitSphere(ref random), shape.RandomDirectionAmount) + new Vector3(0, 0, 1e-6f));
        var rotation = shape.Rotation == Vector3.Zero ? Quaternion.Identity
            : Quaternion.CreateFromYawPitchRoll(shape.Rotation.Y * Deg, shape.Rotation.X * Deg, shape.Rotation.Z * Deg);
        // Scale and offset act on the point only; the direction is just turned, so its length does
        // not depend on Scale.
        return (Vector3.Transform(position * shape.Scale, rotation) + shape.Position, Vector3.Transform(direction, rotation));
    }

    const float Deg = MathF.PI / 180f;

    /// <summary>
    /// A share of volume or area, not of radius: thickness 0.5 gives (0.5, 1], which Ball's cube
    /// root turns into radii from about 0.79 and Circle's square root from about 0.71, so points
    /// spread evenly.
    /// </summary>
    static float RadiusFraction(ShapeModule shape, ref ParticleRandom random) => 1f - Math.Clamp(shape.RadiusThickness, 0, 1) * random.NextFloat();

    static float ArcAngle(ShapeModule shape, ref ParticleRandom random) => random.NextFloat() * Math.Clamp(shape.Arc, 0, 360) * Deg;

    static Vector3 UnitSphere(ref ParticleRandom random)
    {
        // An even height with an even angle gives equal areas of the sphere equal chances.
        var z = random.Range(-1f, 1f);
        var a = random.NextFloat() * MathF.Tau;
        var r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    static (Vector3, Vector3) Ball(ShapeModule shape, ref ParticleRandom random, bool hemisphere)
    {
        var direction = UnitSphere(ref random);
        if (hemisphere) direction.Z = MathF.Abs(direction.Z);
        return (direction * shape.Radius * MathF.Cbrt(RadiusFraction(shape, ref random)), direction);
    }

    static (Vector3, Vector3) Cone(ShapeModule shape, ref ParticleRandom random)
    {
        var a = ArcAngle(shape, ref random);
        var along = MathF.Sqrt(RadiusFraction(shape, ref random));
        var (cos, sin) = (MathF.Cos(a), MathF.Sin(a));
        // The tilt grows with distance from the axis: at 25 degrees its sine is 0.423 at the rim
        // and 0.211 halfway out, while the centre points along +Z.
        var spread = MathF.Sin(Math.Clamp(shape.Angle, 0, 90) * Deg) * along;
        var direction = Vector3.Normalize(new Vector3(cos * spread, sin * spread, MathF.Sqrt(Math.Max(0, 1 - spread * spread))));
        return (new Vector3(cos, sin, 0) * shape.Radius * along, direction);
    }

    static (Vector3, Vector3) Circle(ShapeModule shape, ref ParticleRandom random)
    {
        var a = ArcAngle(shape, ref random);
        var outwards = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
        return (outwards * shape.Radius * MathF.Sqrt(RadiusFraction(shape, ref random)), outwards);
    }

    static (Vector3, Vector3) MeshPoint(ShapeModule shape, ref ParticleRandom random)
    {
        if (shape.Mesh is not { VertexCount: > 0 } mesh) return (Vector3.Zero, Vector3.UnitZ);
        var i = (int)(random.NextUInt() % (uint)mesh.VertexCount);
        var normals = mesh.NormalSpan;
        return (mesh.VertexSpan[i], normals.Length > i ? normals[i] : Vector3.UnitZ);
    }
}
