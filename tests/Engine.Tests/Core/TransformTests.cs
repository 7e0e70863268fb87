/*
 * Checks Transform's world placement against values worked out by hand or through the matching
 * matrix. Parents are turned and scaled so that a wrong order of rotation or a missed scale shows
 * up in the result. Vectors are compared by distance, through AssertNear, since the trigonometry
 * leaves small rounding errors.
 */
using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Tests.Core;

public sealed class TransformTests
{
    [Fact]
    public void ReparentingKeepsWorldPlacementWhenAsked()
    {
        using var t = new TestLoop();
        var parent = new SceneObject("P").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("C").Transform;
        child.LocalPosition = new Vector3(1, 2, 3);

        child.SetParent(parent, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 3), child.Position);
        // The parent scales by 2, so the child's local scale must drop to 0.5 to keep its world
        // size.
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);

        child.SetParent(null, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 2, 3);
        child.SetParent(parent, worldPositionStays: false);
        // Now the local values are kept, so the parent's transform moves the child in the world.
        AssertNear(parent.TransformPoint(new Vector3(1, 2, 3)), child.Position);
        Assert.Equal(child, parent.Find("C"));
        // The child is already under the parent, so this would close a cycle.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void WorldRotationAgreesWithTheWorldMatrixUnderATurnedParent()
    {
        using var t = new TestLoop();
        var parent = new SceneObject("P").Transform;
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("C", parent).Transform;
        child.LocalEulerAngles = new Vector3(90, 0, 0);

        AssertNear(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, child.LocalToWorld)), child.Up);
        // The child's turn about X takes up from +Y to +Z, and the parent's turn about Y takes
        // that to +X. In the opposite order it would end at +Z.
        AssertNear(new Vector3(1, 0, 0), child.Up);

        var moved = new SceneObject("M").Transform;
        moved.Rotation = child.Rotation;
        moved.SetParent(parent, worldPositionStays: true);
        AssertNear(child.Up, moved.Up);
        AssertNear(child.Forward, moved.Forward);
        // Setting the world angles to zero has to cancel the parent's 90 degrees.
        child.EulerAngles = new Vector3(0, 0, 0);
        AssertNear(Vector3.UnitY, child.Up);
        AssertNear(Vector3.UnitZ, child.Forward);
    }

    [Fact]
    public void EulerAnglesRoundTrip()
    {
        var euler = new Vector3(30, 45, 60);
        // The values are in degrees, so the tolerance is wider than the default.
        AssertNear(euler, MathUtil.ToEulerDegrees(MathUtil.FromEulerDegrees(euler)), 0.01f);
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
