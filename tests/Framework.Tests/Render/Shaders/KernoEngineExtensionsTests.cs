/*
 * Checks the helpers that parent a transform and those that tell whether a camera can see a point.
 * The parenting test reads local and world values after each helper. The visibility tests begin
 * with an identity culling matrix, where the limits are exact, and go on to cameras with their own
 * projection, where points are placed around the near and far planes. Each test has its own engine
 * loop, disposed after it.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render.Shaders;

public sealed class KernoEngineExtensionsTests : IDisposable
{
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void ParentingHelpersDropTheWorldPlacement()
    {
        var parent = new SceneObject("Parent").Transform;
        // The offset and scale of the parent would show up in the child's local values if its
        // world placement were kept.
        parent.Position = new Vector3(5, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child").Transform;
        child.Position = new Vector3(1, 2, 3);
        child.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        child.LocalScale = new Vector3(3, 3, 3);

        child.SetParentAndIdentity(parent);

        Assert.Same(parent, child.Parent);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (child.LocalPosition, child.LocalRotation, child.LocalScale));
        // A zero local position puts the child at its parent's origin, so its former place (1, 2,
        // 3) is gone.
        Assert.Equal(new Vector3(5, 0, 0), child.Position);

        var other = new SceneObject("Other").Transform;
        var turn = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        // The child moves straight from one parent to another, and the three values are taken as
        // local to the new one.
        child.SetParentAndLocalPRS(other, new Vector3(0, 1, 0), turn, new Vector3(4, 4, 4));

        Assert.Same(other, child.Parent);
        Assert.Equal((new Vector3(0, 1, 0), turn, new Vector3(4, 4, 4)), (child.LocalPosition, child.LocalRotation, child.LocalScale));
    }

    /// <summary>
    /// The limits themselves are outside on the axes tried: x = -1 fails and -0.999 passes. Depth
    /// follows the same range from -1 to 1, not 0 to 1, since z = -0.999 is still visible.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, true)]
    [InlineData(0.5f, -0.5f, 0.9f, true)]
    [InlineData(-1f, 0f, 0.5f, false)]
    [InlineData(-0.999f, 0f, 0.5f, true)]
    [InlineData(0f, 1f, 0.5f, false)]
    [InlineData(1.2f, 0f, 0.5f, false)]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0f, 0f, -0.999f, true)]
    [InlineData(0f, 0f, -1f, false)]
    [InlineData(0f, 0f, 1f, false)]
    public void VisibilityIsStrictlyInsideTheCullingVolume(float x, float y, float z, bool visible)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // With an identity culling matrix world positions are the clip coordinates themselves.
        camera.CullingMatrix = Matrix4x4.Identity;
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(x, y, z);

        // The position and the transform form must give the same answer.
        Assert.Equal(visible, camera.IsPositionVisible(new Vector3(x, y, z)));
        Assert.Equal(visible, camera.IsTransformVisible(target));
    }

    /// <summary>
    /// The planes of a new camera lie at 0.3 and 1000. A distance of 0.297 is too near and 0.303 is
    /// visible; the orthographic rows come closer to the far plane, with 999 inside and 1001
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(false, 0.3f * 0.99f, false)]
    [InlineData(false, 0.3f * 1.01f, true)]
    [InlineData(false, 1000f * 0.99f, true)]
    [InlineData(false, 1000f * 1.01f, false)]
    [InlineData(true, 0.3f * 0.99f, false)]
    [InlineData(true, 0.3f * 1.01f, true)]
    [InlineData(true, 1000f * 0.999f, true)]
    [InlineData(true, 1000f * 1.001f, false)]
    public void PointsJustInsideTheNearAndFarPlanesAreVisibleAndJustOutsideAreNot(bool orthographic, float distance, bool visible)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        // With the camera moved and turned, the distance has to be measured along its forward
        // direction; a test on world z would fail.
        camera.Transform.Position = new Vector3(3, 2, 1);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0);

        Assert.Equal(visible, camera.IsPositionVisible(camera.Transform.Position + camera.Transform.Forward * distance));
    }

    [Fact]
    public void APointInFrontOfAPerspectiveCameraIsVisibleAndBehindItIsNot()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();

        // An unturned camera at the origin looks along positive z. The last point is in front of
        // it but past the far plane at 1000.
        Assert.True(camera.IsPositionVisible(new Vector3(0, 0, 50)));
        Assert.False(camera.IsPositionVisible(new Vector3(0, 0, -50)));
        Assert.False(camera.IsPositionVisible(new Vector3(0, 0, 2000)));
    }
}
