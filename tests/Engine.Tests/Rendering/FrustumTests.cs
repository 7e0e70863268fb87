using System.Numerics;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace KernoEngine.Tests.Rendering;

public class FrustumTests
{
    // Looking along +Z from the origin: x and y within ±1, z from 1 to 10.
    static readonly Frustum Box = new(Projection.Orthographic(1, 1, 1, 10));

    [Theory]
    [InlineData(0, 0, 5, 0, 0, 1, true)]     // inside, whatever the direction
    [InlineData(0, 0, -5, 0, 0, 1, true)]    // before the near plane, moving in
    [InlineData(0, 0, -5, 0, 0, -1, false)]  // before the near plane, moving away
    [InlineData(0, 0, 30, 0, 0, 1, false)]   // past the far plane, moving further
    [InlineData(4, 0, 5, 0, 0, 1, false)]    // beside, moving parallel to the side
    [InlineData(4, 0, 5, -1, 0, 0, true)]    // beside, moving towards it
    [InlineData(4, 4, -5, -1, -1, 1, true)]  // off a corner, moving in diagonally
    public void SweptBoxesReachTheFrustumOnlyWhenTheyMoveTowardsIt(float x, float y, float z, float dx, float dy, float dz, bool reaches)
    {
        var bounds = new Bounds(new Vector3(x, y, z), new Vector3(0.5f));
        Assert.Equal(reaches, Box.IntersectsSwept(bounds, Vector3.Normalize(new Vector3(dx, dy, dz))));
    }
}
