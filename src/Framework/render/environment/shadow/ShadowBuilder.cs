using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// Fits an oriented shadow camera to a depth slice of a view camera's frustum: an orthographic fit with an optional
/// curved far end, or a light-space perspective fit that gives the texels near the viewer more of the map. Only the
/// shadow camera's position, projection, clip planes and culling matrix change.
/// </summary>
public sealed class ShadowBuilder
{
    const float Epsilon = 0.00001f;
    const float ParallelCosine = 0.999f;
    const float DegreesPerRadian = 57.29578f;

    // Applied after the perspective: (x, y, z) becomes (-z, x, -y); row-vector form of the column matrix with rows
    // (0, 0, -1, 0), (1, 0, 0, 0), (0, -1, 0, 0), (0, 0, 0, 1).
    static readonly Matrix4x4 AxisChange = Matrix4x4.Transpose(new Matrix4x4(
        0, 0, -1, 0,
        1, 0, 0, 0,
        0, -1, 0, 0,
        0, 0, 0, 1));

    public Rect viewport = new(0, 0, 1, 1);
    public readonly Vector3[] nearClipPlaneCorners = new Vector3[4];
    public readonly Vector3[] farClipPlaneCorners = new Vector3[4];
    public float nearClipPlaneOffset = 10f;
    public readonly Vector3[] frustumCorners = new Vector3[8];
    public readonly Vector3[] bodyB = new Vector3[8];

    Vector3 _min, _max;
    Matrix4x4 _toLight, _fromLight;

    /// <summary>Orthographic fit; with <paramref name="splitNum"/> above 1 the far end is a band of directions at one radius.</summary>
    public void BuildSSM(Camera camera, Camera shadowCamera, float start, float distance, int splitNum)
    {
        if (splitNum < 1) throw new ArgumentOutOfRangeException(nameof(splitNum), splitNum, "ShadowBuilder.BuildSSM: splitNum is at least 1");
        BeginBounds(shadowCamera);
        CalculateCorners(camera, start, nearClipPlaneCorners);
        foreach (var corner in nearClipPlaneCorners) BoundInLight(camera.Transform.TransformPoint(corner));
        CalculateCorners(camera, distance, farClipPlaneCorners);
        if (splitNum == 1)
            foreach (var corner in farClipPlaneCorners) BoundInLight(camera.Transform.TransformPoint(corner));
        else
            BoundCurvedFarEnd(camera, distance, splitNum);
        FitOrthographic(shadowCamera, nearClipPlaneOffset);
    }

    /// <summary>Light-space perspective fit; with the light nearly along the view it stays orthographic.</summary>
    public void BuildLiSPSM(Camera camera, Camera shadowCamera, float start, float distance)
    {
        BeginBounds(shadowCamera);
        CalculateCorners(camera, start, nearClipPlaneCorners);
        CalculateCorners(camera, distance, farClipPlaneCorners);
        for (var i = 0; i < 4; i++)
        {
            frustumCorners[i] = camera.Transform.TransformPoint(nearClipPlaneCorners[i]);
            frustumCorners[i + 4] = camera.Transform.TransformPoint(farClipPlaneCorners[i]);
        }
        foreach (var corner in frustumCorners) BoundInLight(corner);
        FitOrthographic(shadowCamera, 0f);

        var light = shadowCamera.Transform.Forward;
        var cosGamma = Vector3.Dot(light, camera.Transform.Forward);
        if (MathF.Abs(cosGamma) >= ParallelCosine) return;

        var left = NormalizeOrZero(Vector3.Cross(camera.Transform.Forward, light));
        var up = -light;
        var view = Vector3.Cross(up, left);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var k = 0; k < 8; k++)
        {
            var p = frustumCorners[k];
            bodyB[k] = new Vector3(Vector3.Dot(left, p), Vector3.Dot(up, p), Vector3.Dot(view, p));
            min = Vector3.Min(min, bodyB[k]);
            max = Vector3.Max(max, bodyB[k]);
        }

        var n = (MathF.Sqrt(start * distance) + start) / MathF.Sqrt(1 - cosGamma * cosGamma);
        var centre = new Vector3((min.X + max.X) / 2, (min.Y + max.Y) / 2, n + max.Z);
        float sx = 0, sy = 0;
        foreach (var p in bodyB)
        {
            var dz = p.Z - centre.Z;
            sx = MathF.Max(sx, MathF.Abs((p.X - centre.X) / dz));
            sy = MathF.Max(sy, MathF.Abs((p.Y - centre.Y) / dz));
        }

        var perspective = Projection.Perspective(2 * MathF.Atan(2 * sy) * DegreesPerRadian, sx / (2 * sy), n, n + (max.Z - min.Z));
        var lightSpace = Matrix4x4.Transpose(new Matrix4x4(
            left.X, left.Y, left.Z, -centre.X,
            up.X, up.Y, up.Z, -centre.Y,
            view.X, view.Y, view.Z, -centre.Z,
            0, 0, 0, 1));
        Matrix4x4.Invert(shadowCamera.WorldToCameraMatrix, out var cameraToWorld);
        shadowCamera.ProjectionMatrix = cameraToWorld * lightSpace * perspective * AxisChange;
    }

    /// <summary>Trapezoidal fit: not offered, the shadow camera is left as it is.</summary>
    public void BuildTSM(Camera camera, Camera shadowCamera, float start, float distance)
    {
    }

    /// <summary>The view camera's slice corners at <paramref name="depth"/> over <see cref="viewport"/>, camera-local: bottom-left, top-left, top-right, bottom-right.</summary>
    void CalculateCorners(Camera camera, float depth, Vector3[] corners)
    {
        var halfHeight = camera.Orthographic ? camera.OrthographicSize : depth * MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var halfWidth = halfHeight * camera.Aspect;
        float x0 = (2 * viewport.X - 1) * halfWidth, x1 = (2 * (viewport.X + viewport.Width) - 1) * halfWidth;
        float y0 = (2 * viewport.Y - 1) * halfHeight, y1 = (2 * (viewport.Y + viewport.Height) - 1) * halfHeight;
        corners[0] = new Vector3(x0, y0, depth);
        corners[1] = new Vector3(x0, y1, depth);
        corners[2] = new Vector3(x1, y1, depth);
        corners[3] = new Vector3(x1, y0, depth);
    }

    void BoundCurvedFarEnd(Camera camera, float distance, int splitNum)
    {
        var a = NormalizeOrZero(farClipPlaneCorners[0] + farClipPlaneCorners[1]);
        var mirrored = new Vector3(-a.X, a.Y, a.Z);
        var theta = MathF.Acos(Math.Clamp(Vector3.Dot(mirrored, a), -1f, 1f));
        var radius = distance / MathF.Cos(theta / splitNum * 0.5f);
        var h = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        for (var j = 0; j <= splitNum; j++)
        {
            var direction = Slerp(a, mirrored, (float)j / splitNum);
            var offset = Vector3.UnitY * h * direction.Z;
            BoundInLight(camera.Transform.TransformPoint(radius * (direction + offset)));
            BoundInLight(camera.Transform.TransformPoint(radius * (direction - offset)));
        }
    }

    void BeginBounds(Camera shadowCamera)
    {
        _toLight = shadowCamera.WorldToCameraMatrix;
        Matrix4x4.Invert(_toLight, out _fromLight);
        _min = new Vector3(float.PositiveInfinity);
        _max = new Vector3(float.NegativeInfinity);
    }

    // The light frame turns with the light but keeps the world origin: points go in and out by the rotation alone.
    void BoundInLight(Vector3 world)
    {
        var p = Vector3.TransformNormal(world, _toLight);
        _min = Vector3.Min(_min, p);
        _max = Vector3.Max(_max, p);
    }

    void FitOrthographic(Camera shadowCamera, float nearOffset)
    {
        var centre = (_min + _max) / 2;
        var half = (_max - _min) / 2;
        shadowCamera.Transform.Position = Vector3.TransformNormal(centre, _fromLight);
        var near = -half.Z - nearOffset;
        var projection = Projection.Orthographic(half.Y, half.X / half.Y, near, half.Z);
        shadowCamera.ProjectionMatrix = projection;
        shadowCamera.NearClipPlane = near;
        shadowCamera.FarClipPlane = half.Z;
        shadowCamera.CullingMatrix = shadowCamera.WorldToCameraMatrix * projection;
    }

    static Vector3 NormalizeOrZero(Vector3 v) => v.Length() > Epsilon ? Vector3.Normalize(v) : Vector3.Zero;

    // Both ends are unit directions here, so the arc keeps unit length.
    static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        var sin = MathF.Sin(angle);
        if (sin < Epsilon) return Vector3.Lerp(from, to, t);
        return (MathF.Sin((1 - t) * angle) * from + MathF.Sin(t * angle) * to) / sin;
    }
}
