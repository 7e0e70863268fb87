/*
 * Builds quads and plain textures to draw, and compares colours read back from the GPU. Quad and
 * QuadIndices belong together, since the indices assume the corner order that Quad returns.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Tests.Graphics;

/// <summary>Drawing and read-back helpers for GL tests.</summary>
internal static class Pixels
{
    public static UIVertex[] Quad(float x, float y, float width, float height, Color32 color, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1) =>
    [
        new(new(x, y, 0), color, new(u0, v0)),
        new(new(x, y + height, 0), color, new(u0, v1)),
        new(new(x + width, y + height, 0), color, new(u1, v1)),
        new(new(x + width, y, 0), color, new(u1, v0)),
    ];

    /// <summary>
    /// Two triangles that share the diagonal from corner 0 to corner 2.
    /// </summary>
    public static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    public static Texture2D Solid(int width, int height, Color32 color)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixels32(Enumerable.Repeat(color, width * height).ToArray());
        texture.Apply();
        return texture;
    }

    public static void AssertColor(Color32 expected, Color32 actual, int tolerance = 2, string? where = null)
    {
        // Each channel, alpha too, may differ by the tolerance on its own. The default of 2
        // absorbs rounding, such as 127.5 stored as 127 or 128.
        var close = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(close, $"expected {expected}, got {actual}{(where is null ? "" : " at " + where)}");
    }
}
