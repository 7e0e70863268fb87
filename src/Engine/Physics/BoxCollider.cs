/*
 * Stores a centre and size and turns them into one box shape when the base class attaches the
 * collider. The setters call Rebuild, which does nothing until the collider is in the world.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace KernoEngine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; Rebuild(); }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = new Vector3(Positive(value.X, nameof(Size)), Positive(value.Y, nameof(Size)), Positive(value.Z, nameof(Size)));
            Rebuild();
        }
    }

    internal override void BuildShapes(Vector3 scale, List<ShapePart> parts)
    {
        // Positive lets a zero side through, so AtLeast raises it to 0.0001 below.
        var size = _size * scale;
        parts.Add(ShapePart.At(new BoxShape(AtLeast(size.X), AtLeast(size.Y), AtLeast(size.Z)), _center * scale));
    }
}
