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
}
