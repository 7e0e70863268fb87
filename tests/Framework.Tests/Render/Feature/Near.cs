using System.Numerics;

namespace Prismel.Tests.Render;

/// <summary>Vector comparisons that allow for the rounding of volume blending.</summary>
internal static class Near
{
    public static void Equal(Vector4 expected, Vector4 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector4.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}");
}
