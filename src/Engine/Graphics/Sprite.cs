using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Graphics;

/// <summary>
/// A rectangle of a texture in pixels, with a pivot (0..1 of the rectangle), a border for 9-slicing
/// (left, bottom, right, top in pixels), the number of pixels per world unit, and the outlines of its physics
/// shapes (closed paths in the sprite's local units, around its pivot).
/// </summary>
public sealed class Sprite : EngineObject
{
    readonly Vector2[][] _physicsShapes;

    Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, Vector2[][] physicsShapes) : base(texture.Name)
    {
        _physicsShapes = physicsShapes;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture Texture { get; }
    public Rect Rect { get; }
    /// <summary>Pivot as a fraction of the rectangle, (0,0) at its lower-left corner.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    /// <summary>UVs of the lower-left and upper-right corners.</summary>
    public Vector2 UVMin => new(Rect.X / Texture.Width, Rect.Y / Texture.Height);
    public Vector2 UVMax => new(Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>The rectangle inside the border in UVs, as (xMin, yMin, xMax, yMax).</summary>
    public Vector4 InnerUV => new((Rect.X + Border.X) / Texture.Width, (Rect.Y + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width, (Rect.YMax - Border.W) / Texture.Height);

    public Vector4 OuterUV => new(UVMin.X, UVMin.Y, UVMax.X, UVMax.Y);

    public Vector2 Size => new(Rect.Width, Rect.Height);

    public bool HasBorder => Border != Vector4.Zero;

    public int GetPhysicsShapeCount() => _physicsShapes.Length;

    /// <summary>Replaces the contents of <paramref name="physicsShape"/> with the points of shape <paramref name="shapeIdx"/>; returns their number.</summary>
    public int GetPhysicsShape(int shapeIdx, List<Vector2> physicsShape)
    {
        ArgumentNullException.ThrowIfNull(physicsShape);
        if (shapeIdx < 0 || shapeIdx >= _physicsShapes.Length)
            throw new ArgumentOutOfRangeException(nameof(shapeIdx), shapeIdx, $"Sprite '{Name}' has {_physicsShapes.Length} physics shapes");
        physicsShape.Clear();
        physicsShape.AddRange(_physicsShapes[shapeIdx]);
        return physicsShape.Count;
    }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default,
        IReadOnlyList<IReadOnlyList<Vector2>>? physicsShapes = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height || rect.Width <= 0 || rect.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"Sprite rectangle is outside the {texture.Width}x{texture.Height} texture '{texture.Name}'");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), border, $"Sprite border does not fit inside its {rect.Width}x{rect.Height} rectangle");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border, physicsShapes?.Select(shape => shape.ToArray()).ToArray() ?? []);
    }
}
