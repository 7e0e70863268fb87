using System.Numerics;
using KernoEngine.Rendering;

namespace KernoEngine.UI;

/// <summary>
/// Conversions between screen pixels and interface space. A null camera stands for an overlay canvas, whose
/// world space is screen pixels seen along +Z.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>A world point's screen position (pixels, lower-left origin).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The world point under a screen point at <paramref name="depth"/> along the camera's view.</summary>
    public static Vector3 ScreenToWorldPoint(Camera? camera, Vector2 screenPoint, float depth)
    {
        if (camera is null) return new Vector3(screenPoint, depth);
        var (near, far) = ViewSegment(camera, screenPoint);
        var t = far.Z == near.Z ? 0 : (depth - near.Z) / (far.Z - near.Z);
        return ToWorld(camera, Vector3.Lerp(near, far, t));
    }

    /// <summary>Where the view ray through a screen point meets the plane of <paramref name="rect"/>.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        Vector3 origin, direction;
        if (camera is null)
            (origin, direction) = (new Vector3(screenPoint, 0), Vector3.UnitZ);
        else
        {
            var (near, far) = ViewSegment(camera, screenPoint);
            origin = ToWorld(camera, near);
            direction = ToWorld(camera, far) - origin;
        }
        var normal = Vector3.TransformNormal(Vector3.UnitZ, rect.LocalToWorld);
        var facing = Vector3.Dot(direction, normal);
        if (MathF.Abs(facing) < 1e-9f)
        {
            worldPoint = Vector3.Zero;
            return false;
        }
        worldPoint = origin + direction * (Vector3.Dot(rect.Position - origin, normal) / facing);
        return true;
    }

    /// <summary>A screen point in the local space of <paramref name="rect"/> (its pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            localPoint = Vector2.Zero;
            return false;
        }
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    // The view-space points on the near and far planes under a screen point.
    static (Vector3 Near, Vector3 Far) ViewSegment(Camera camera, Vector2 screenPoint)
    {
        var rect = camera.PixelRect;
        var ndc = new Vector2(
            rect.Width == 0 ? 0 : (screenPoint.X - rect.X) / rect.Width * 2 - 1,
            rect.Height == 0 ? 0 : (screenPoint.Y - rect.Y) / rect.Height * 2 - 1);
        Matrix4x4.Invert(camera.ProjectionMatrix, out var unproject);
        return (Unproject(new Vector4(ndc, -1, 1), unproject), Unproject(new Vector4(ndc, 1, 1), unproject));
    }

    static Vector3 Unproject(Vector4 clip, Matrix4x4 unproject)
    {
        var v = Vector4.Transform(clip, unproject);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    static Vector3 ToWorld(Camera camera, Vector3 view) =>
        Vector3.Transform(view, Matrix4x4.Invert(camera.WorldToCameraMatrix, out var toWorld) ? toWorld : Matrix4x4.Identity);
}
