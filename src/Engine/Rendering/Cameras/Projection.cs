using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Rendering;

/// <summary>Projection matrices for views looking along +Z, into GL clip space (depth -1 at near, 1 at far), row-vector order.</summary>
public static class Projection
{
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad * 0.5f);
        var depth = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / depth, 1,
            0, 0, -2 * far * near / depth, 0);
    }

    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        var depth = far - near;
        return new Matrix4x4(
            1 / (halfHeight * aspect), 0, 0, 0,
            0, 1 / halfHeight, 0, 0,
            0, 0, 2 / depth, 0,
            0, 0, -(far + near) / depth, 1);
    }

    /// <summary>A perspective view through the near-plane rectangle from <paramref name="left"/> to <paramref name="right"/> and <paramref name="bottom"/> to <paramref name="top"/> (view units at the near plane).</summary>
    public static Matrix4x4 PerspectiveOffCenter(float left, float right, float bottom, float top, float near, float far)
    {
        var depth = far - near;
        return new Matrix4x4(
            2 * near / (right - left), 0, 0, 0,
            0, 2 * near / (top - bottom), 0, 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), (far + near) / depth, 1,
            0, 0, -2 * far * near / depth, 0);
    }

    /// <summary>An orthographic view of the box from <paramref name="left"/> to <paramref name="right"/>, <paramref name="bottom"/> to <paramref name="top"/>, <paramref name="near"/> to <paramref name="far"/>.</summary>
    public static Matrix4x4 OrthographicOffCenter(float left, float right, float bottom, float top, float near, float far)
    {
        var depth = far - near;
        return new Matrix4x4(
            2 / (right - left), 0, 0, 0,
            0, 2 / (top - bottom), 0, 0,
            0, 0, 2 / depth, 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / depth, 1);
    }

    /// <summary>
    /// <paramref name="projection"/> with its near plane moved onto <paramref name="viewPlane"/> (view space, kept side
    /// positive) and its far plane tilted through the far corner on that side, so depth still covers the view.
    /// </summary>
    public static Matrix4x4 Oblique(Matrix4x4 projection, Vector4 viewPlane)
    {
        if (!Matrix4x4.Invert(projection, out var inverse)) throw new ArgumentException("Oblique: the projection cannot be inverted", nameof(projection));
        // Row-vector matrices: each clip coordinate is a column. The far corner of the view on the plane's side, in view space.
        var corner = Vector4.Transform(new Vector4(MathF.Sign(viewPlane.X), MathF.Sign(viewPlane.Y), 1, 1), inverse);
        var along = Vector4.Dot(viewPlane, corner);
        if (MathF.Abs(along) < 1e-12f) throw new ArgumentException("Oblique: the plane passes through the view's far corner", nameof(viewPlane));
        var plane = viewPlane * (2f / along);
        var w = new Vector4(projection.M14, projection.M24, projection.M34, projection.M44);
        var z = plane - w;
        projection.M13 = z.X;
        projection.M23 = z.Y;
        projection.M33 = z.Z;
        projection.M43 = z.W;
        return projection;
    }
}
