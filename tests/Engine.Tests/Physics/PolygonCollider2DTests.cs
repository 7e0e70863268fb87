/*
 * Checks point tests against a two-path polygon, placed away from the world's origin, whose second
 * path cuts a hole in the first.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Physics;

namespace KernoEngine.Tests.Physics;

public sealed class PolygonCollider2DTests
{
    /// <summary>
    /// Less the offset (10, 20), the point (11.5, 21.5) is (1.5, 1.5), in the hole; (14, 20.5) is
    /// (4, 0.5), beyond the slanted edge, which is at x = 3.5 there, while 3.1 is still inside.
    /// </summary>
    [Theory]
    [InlineData(10.5f, 20.5f, true)]
    [InlineData(12.9f, 22.9f, true)]
    [InlineData(11.5f, 21.5f, false)]
    [InlineData(14f, 20.5f, false)]
    [InlineData(13.1f, 20.5f, true)]
    public void PointsInsideTheOuterPathButNotInItsHoleHit(float x, float y, bool expected)
    {
        using var loop = new Core.TestLoop();
        var so = new SceneObject("Shape");
        so.Transform.Position = new Vector3(10, 20, 0);
        var polygon = so.AddComponent<PolygonCollider2D>();
        polygon.PathCount = 2;
        polygon.SetPath(0, [new(0, 0), new(3, 0), new(4, 1), new(3, 3), new(0, 3)]);
        polygon.SetPath(1, [new(1, 1), new(2, 1), new(2, 2), new(1, 2)]);
        Assert.Equal(expected, polygon.OverlapPoint(new Vector2(x, y)));
        polygon.Enabled = false;
        Assert.False(polygon.OverlapPoint(new Vector2(10.5f, 20.5f)));
    }
}
