using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>Small transform and camera helpers offered to the scripts.</summary>
public static class KernoEngineExtensions
{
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
