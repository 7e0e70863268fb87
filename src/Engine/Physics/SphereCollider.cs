using System.Numerics;
using Jitter2.Collision.Shapes;

namespace KernoEngine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; Rebuild(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = Positive(value, nameof(Radius)); Rebuild(); }
    }

    internal override void BuildShapes(Vector3 scale, List<ShapePart> parts)
    {
        var radius = _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        parts.Add(ShapePart.At(new SphereShape(AtLeast(radius)), _center * scale));
    }
}
