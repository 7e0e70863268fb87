using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Physics;
using KernoEngine.Rendering;
using KernoEngine.UI;

namespace Prismel;

/// <summary>Small transform, camera and collider helpers offered to the scripts.</summary>
public static class KernoEngineExtensions
{
    /// <summary>The points of one sprite physics shape at a time, shared so that shaping a collider allocates no list.</summary>
    public static readonly List<Vector2> physicsShape = [];

    /// <summary>Gives the collider one path per physics shape of <paramref name="sprite"/>; without a sprite the collider stays as it is.</summary>
    public static void UpdateShapeToSprite(this PolygonCollider2D collider, Sprite? sprite)
    {
        if (sprite is null) return;
        collider.PathCount = sprite.GetPhysicsShapeCount();
        for (var i = 0; i < collider.PathCount; i++)
        {
            sprite.GetPhysicsShape(i, physicsShape);
            collider.SetPath(i, physicsShape);
        }
    }

    /// <summary>Shapes the collider to the sprite of the interface image on its object, when it has one.</summary>
    public static void UpdateShapeToAttachedImage(this PolygonCollider2D collider)
    {
        if (collider.GetComponent<Image>() is { } image) collider.UpdateShapeToSprite(image.Sprite);
    }

    public static void SetIdentity(this Transform transform)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
    }

    /// <summary>Attaches without keeping the world placement, then resets the local placement.</summary>
    public static void SetParentAndIdentity(this Transform transform, Transform? parent)
    {
        transform.SetParent(parent, worldPositionStays: false);
        transform.SetIdentity();
    }

    public static void SetParentAndLocalPRS(this Transform transform, Transform? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        transform.SetParent(parent, worldPositionStays: false);
        transform.LocalPosition = localPosition;
        transform.LocalRotation = localRotation;
        transform.LocalScale = localScale;
    }

    public static bool IsTransformVisible(this Camera camera, Transform transform) => camera.IsPositionVisible(transform.Position);

    /// <summary>
    /// Inside the culling volume, all bounds strict: a point on a frustum edge is not visible. Clip space is GL's, so
    /// depth runs from -1 at the near plane to 1 at the far plane.
    /// </summary>
    public static bool IsPositionVisible(this Camera camera, Vector3 position)
    {
        var clip = Vector4.Transform(new Vector4(position, 1), camera.CullingMatrix);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return ndc.X > -1 && ndc.X < 1 && ndc.Y > -1 && ndc.Y < 1 && ndc.Z > -1 && ndc.Z < 1;
    }
}
