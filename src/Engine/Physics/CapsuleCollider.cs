/*
 * Stores a capsule's measures and turns them into one capsule shape when the base class attaches
 * the collider. The setters check their value before storing it, then call Rebuild to replace
 * shapes already in the world.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace KernoEngine.Physics;

/// <summary>
/// A capsule of total <see cref="Height"/> (caps included) and <see cref="Radius"/> around <see cref="Center"/>,
/// its length along the object's X, Y or Z axis (<see cref="Direction"/> 0, 1 or 2).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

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

    public float Height
    {
        get => _height;
        set { _height = Positive(value, nameof(Height)); Rebuild(); }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            _direction = value is >= 0 and <= 2 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Direction is 0 (X), 1 (Y) or 2 (Z)");
            Rebuild();
        }
    }

    internal override void BuildShapes(Vector3 scale, List<ShapePart> parts)
    {
        // The capsule shape lies along Y, so a quarter turn brings it onto X or Z.
        var (along, across1, across2, turn) = _direction switch
        {
            0 => (scale.X, scale.Y, scale.Z, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2)),
            2 => (scale.Z, scale.X, scale.Y, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)),
            _ => (scale.Y, scale.X, scale.Z, Quaternion.Identity),
        };
        // The cross-section must stay round, so the larger scale across wins. The shape's length
        // excludes the caps: height 2 and radius 0.5 leave 1, while a scale of 3 across gives
        // radius 1.5 and 2 - 3, held at 0, which is a sphere.
        var radius = AtLeast(_radius * MathF.Max(across1, across2));
        var length = MathF.Max(0, _height * along - 2 * radius);
        parts.Add(new ShapePart(new CapsuleShape(radius, length), _center * scale, turn));
    }
}
