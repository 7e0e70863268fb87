using System.Numerics;

namespace KernoEngine.Physics;

/// <summary>A half-line in the plane from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly record struct Ray2D
{
    public Ray2D(Vector2 origin, Vector2 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector2.Normalize(direction) : throw new ArgumentException("A ray needs a direction", nameof(direction));
    }

    public Vector2 Origin { get; }
    public Vector2 Direction { get; }

    public Vector2 GetPoint(float distance) => Origin + Direction * distance;
}
