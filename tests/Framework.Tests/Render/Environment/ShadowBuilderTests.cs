using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render.Environment;

/// <summary>
/// Both fits for a view camera at the origin looking along +Z (90° field of view, square target), so the slice
/// corners are (±d, ±d, d), against matrices worked out by hand below.
/// </summary>
public sealed class ShadowBuilderTests : IDisposable
{
    const float Tolerance = 1e-3f;

    // A light turned a quarter about +Y looks along +X, across the view; its frame takes world (x, y, z) to (-z, y, x).
    static readonly Quaternion AcrossTheView = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();
    readonly Camera _view;
    readonly Camera _shadow;
    readonly ShadowBuilder _builder = new();

    public ShadowBuilderTests()
    {
        _view = new SceneObject("View").AddComponent<Camera>();
        _view.FieldOfView = 90;
        _view.TargetTexture = new RenderTexture(64, 64, 0);
        _shadow = new SceneObject("Shadow").AddComponent<Camera>();
    }

    public void Dispose() => _loop.Dispose();

    static Vector3[] SliceCorners(float start, float distance) =>
    [
        new(-start, -start, start), new(-start, start, start), new(start, start, start), new(start, -start, start),
        new(-distance, -distance, distance), new(-distance, distance, distance), new(distance, distance, distance), new(distance, -distance, distance),
    ];

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    static void Near(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < Tolerance * MathF.Max(1, expected.Length()), $"expected {expected}, got {actual}");

    void NearPlanes(float near, float far) => Near(new Vector3(near, far, 0), new Vector3(_shadow.NearClipPlane, _shadow.FarClipPlane, 0));

    static Vector4 Clip(Camera camera, Matrix4x4 projection, Vector3 world) =>
        Vector4.Transform(new Vector4(Vector3.Transform(world, camera.WorldToCameraMatrix), 1), projection);

    // The orthographic fit maps the light-frame box [-w, w] x [-v, v] x [near, far] around the new position to the clip cube.
    void AssertOrthographic(float w, float v, float near, float far)
    {
        NearPlanes(near, far);
        var projection = _shadow.ProjectionMatrix;
        Near(new Vector4(1 / w, 1 / v, 2 / (far - near), -(far + near) / (far - near)),
            new Vector4(projection.M11, projection.M22, projection.M33, projection.M43));
        Assert.Equal(_shadow.WorldToCameraMatrix * projection, _shadow.CullingMatrix);
    }

    [Fact]
    public void TheOrthographicFitBoundsTheSliceInTheLightFrameAndPushesItsNearPlaneTowardsTheLight()
    {
        _shadow.Transform.Rotation = AcrossTheView;

        _builder.BuildSSM(_view, _shadow, 1, 10, 1);

        // Light frame: x = -z in [-10, -1], y in [-10, 10], z = x in [-10, 10]; centre (-5.5, 0, 0) is world (0, 0, 5.5).
        Near(new Vector3(0, 0, 5.5f), _shadow.Transform.Position);
        AssertOrthographic(4.5f, 10, -10 - 10, 10);
        Near(new Vector3(-1, -1, 1), _builder.nearClipPlaneCorners[0]);
        Near(new Vector3(10, -10, 10), _builder.farClipPlaneCorners[3]);
    }

    [Fact]
    public void ACurvedFarEndBoundsABandOfDirectionsAtOneRadius()
    {
        _builder.BuildSSM(_view, _shadow, 1, 100, 2);

        // From the left edge's middle (-1, 0, 1)/√2 to its mirror: a quarter turn, so the radius is 100 / cos(22.5°);
        // the middle direction (0, 0, 1) reaches ±r in y, the ends reach ±r/√2 in x, and nothing lies beyond r in z.
        var r = 100 / MathF.Cos(MathF.PI / 8);
        Near(new Vector3(0, 0, (1 + r) / 2), _shadow.Transform.Position);
        AssertOrthographic(r / MathF.Sqrt(2), r, -(r - 1) / 2 - 10, (r - 1) / 2);
    }

    [Fact]
    public void WithTheLightAlongTheViewBothFitsShareThePositionAndThePerspectiveFitStaysOrthographic()
    {
        _builder.BuildSSM(_view, _shadow, 1, 10, 1);
        var orthographicPosition = _shadow.Transform.Position;
        AssertOrthographic(10, 10, -4.5f - 10, 4.5f);

        _builder.BuildLiSPSM(_view, _shadow, 1, 10);

        Assert.Equal(orthographicPosition, _shadow.Transform.Position);
        AssertOrthographic(10, 10, -4.5f, 4.5f);
        Assert.Equal(SliceCorners(1, 10), _builder.frustumCorners);
    }

    [Fact]
    public void ThePerspectiveFitAcrossTheViewMapsWorldPointsThroughTheLightSpacePerspective()
    {
        _shadow.Transform.Rotation = AcrossTheView;

        _builder.BuildLiSPSM(_view, _shadow, 1, 100);

        // Clip planes and culling stay those of the orthographic box: light x in [-100, -1], y and z in [-100, 100].
        Near(new Vector3(0, 0, 50.5f), _shadow.Transform.Position);
        NearPlanes(-100, 100);

        // left = V × L = (0, 1, 0), up = -L = (-1, 0, 0), view = up × left = (0, 0, -1): a world point (x, y, z) is
        // (y, -x, -z) in light space, so the slice spans z in [-100, -1]. n = (√100 + 1) / √(1 - 0) = 11, the centre
        // is (0, 0, 11 - 1) and the widest corner ratio is 100 / 110 = 10/11 both ways: field of view 2·atan(20/11),
        // aspect 1/2, near 11, far 110. So cot(fov/2) = 11/20, and after the axis change (x, y, z) → (-z, x, -y):
        Vector4 Expected(Vector3 p)
        {
            var t = new Vector3(p.Y, -p.X, -p.Z - 10);
            var clip = new Vector4(1.1f * t.X, 0.55f * t.Y, 121f / 99 * t.Z - 2420f / 99, t.Z);
            return new Vector4(-clip.Z, clip.X, -clip.Y, clip.W);
        }

        foreach (var corner in SliceCorners(1, 100).Append(new Vector3(3, -7, 40)))
            Near(Expected(corner), Clip(_shadow, _shadow.ProjectionMatrix, corner));
        Near(new Vector3(100, -100, -100), _builder.bodyB[6]);
    }

    [Fact]
    public void TheTrapezoidalFitLeavesTheShadowCameraAsItIs()
    {
        _shadow.Transform.Position = new Vector3(1, 2, 3);
        var projection = _shadow.ProjectionMatrix;

        _builder.BuildTSM(_view, _shadow, 1, 10);

        Assert.Equal((new Vector3(1, 2, 3), projection, 0.3f, 1000f),
            (_shadow.Transform.Position, _shadow.ProjectionMatrix, _shadow.NearClipPlane, _shadow.FarClipPlane));
    }
}
