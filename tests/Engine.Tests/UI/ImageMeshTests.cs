/*
 * Checks the geometry ImageMesh builds for sliced, filled, aspect-preserving and tiled images,
 * with no scene or graphics device involved. Each mesh test fills a VertexHelper directly and then
 * inspects positions, UVs and counts. Area adds up the triangles, so a gap or an overlap shows as
 * a difference from the expected area, while Corners pairs each position with its UV. The sliced
 * test clears its helper before each rebuild, so that the figures describe one mesh.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.UI;

namespace KernoEngine.Tests.UI;

public sealed class ImageMeshTests
{
    /// <summary>
    /// Centred on the origin, with x from -50 to 50 and y from -25 to 25; the expected positions
    /// below derive from these edges.
    /// </summary>
    static readonly Rect Target = new(-50, -25, 100, 50);
    static readonly Rect FullUv = new(0, 0, 1, 1);

    static (Vector2 Pos, Vector2 Uv)[] Corners(VertexHelper vh) =>
        [.. vh.Vertices.Select(v => (new Vector2(v.Position.X, v.Position.Y), v.UV0))];

    /// <summary>Sum of triangle areas, which must equal the filled part of the rectangle.</summary>
    static float Area(VertexHelper vh)
    {
        var area = 0f;
        for (var i = 0; i < vh.Indices.Count; i += 3)
        {
            var a = vh.Vertices[vh.Indices[i]].Position;
            var b = vh.Vertices[vh.Indices[i + 1]].Position;
            var c = vh.Vertices[vh.Indices[i + 2]].Position;
            // Half the cross product of two edges. The absolute value makes triangles of either
            // winding count as positive, so overlapping ones add up instead of cancelling out.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");

    [Fact]
    public void SlicedKeepsCornersAtBorderSizeAndMapsInnerUvs()
    {
        // A 40 x 20 pixel sprite on the right half of its texture, with borders 10 left/right and 5 bottom/top.
        var sprite = new SpriteGeometry(new Vector2(40, 20), new Vector4(10, 5, 10, 5), new Rect(0.5f, 0, 0.5f, 1), 100);
        var vh = new VertexHelper();
        ImageMesh.Sliced(vh, Target, sprite, 1f, fillCenter: true, Color32.White);

        // Nine cells that share no vertices: 9 * 4 = 36 vertices and 9 * 6 = 54 indices.
        Assert.Equal(36, vh.CurrentVertCount);
        Assert.Equal(54, vh.CurrentIndexCount);
        var xs = vh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        var us = vh.Vertices.Select(v => v.UV0.X).Distinct().Order().ToArray();
        Assert.Equal([-50f, -40f, 40f, 50f], xs);
        // A border of 10 out of 40 pixels is a quarter of the sprite, and the sprite spans u from
        // 0.5 to 1. The inner edges are therefore 0.5 + 0.25 * 0.5 = 0.625 and 1 - 0.125 = 0.875.
        Assert.Equal([0.5f, 0.625f, 0.875f, 1f], us);
        Assert.Equal([-25f, -20f, 20f, 25f], vh.Vertices.Select(v => v.Position.Y).Distinct().Order().ToArray());
        Assert.Equal(Target.Width * Target.Height, Area(vh), 2);

        vh.Clear();
        ImageMesh.Sliced(vh, Target, sprite, 1f, fillCenter: false, Color32.White);
        // Leaving out the centre removes one quad, 36 - 4 = 32, and the inner 80 x 40 from the
        // area.
        Assert.Equal(32, vh.CurrentVertCount);
        Assert.Equal(100 * 50 - 80 * 40, Area(vh), 2);

        // Too small for its borders: they shrink in proportion so the corners meet.
        vh.Clear();
        ImageMesh.Sliced(vh, new Rect(0, 0, 10, 50), sprite, 1f, fillCenter: true, Color32.White);
        // The side borders want 10 + 10 in a width of 10, so each is halved to 5. The middle
        // column has no width left, which leaves three distinct x values.
        Assert.Equal([0f, 5f, 10f], vh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray());
    }

    /// <summary>
    /// Origin 0 fills from the left or bottom edge, origin 1 from the right or top. An amount of
    /// 0.3 on a width of 100 is 30 units: -50 to -20 from the left, 20 to 50 from the right.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, -50f, -25f, -20f, 25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 20f, -25f, 50f, 25f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, -50f, -25f, 50f, 0f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, -50f, 0f, 50f, 25f)]
    public void LinearFillCutsTheRectangleAndItsUvs(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var vh = new VertexHelper();
        ImageMesh.Filled(vh, Target, FullUv, method, origin, clockwise: true, amount, Color32.White);
        var corners = Corners(vh);
        // Corners 0 and 2 lie diagonally opposite, lower left and upper right, so the two of them
        // fix the whole rectangle.
        Near(new Vector2(x0, y0), corners[0].Pos);
        Near(new Vector2(x1, y1), corners[2].Pos);
        // The image is cut, not squeezed: a corner's UV is its relative place in the full Target.
        // For x = -20 that is 30 / 100 = 0.3.
        Near((new Vector2(x0, y0) - Target.Min) / Target.Size, corners[0].Uv);
        Near((new Vector2(x1, y1) - Target.Min) / Target.Size, corners[2].Uv);
    }

    [Theory]
    [InlineData(2, true, 0.25f)]
    [InlineData(0, false, 0.625f)]
    [InlineData(3, true, 0.125f)]
    [InlineData(1, false, 0.875f)]
    // On a square, sweeps of whole eighths from an edge's middle cover exactly that share of the area.
    public void RadialFillCoversItsShareOfTheRectangle(int origin, bool clockwise, float amount)
    {
        var square = new Rect(0, 0, 100, 100);
        var vh = new VertexHelper();
        ImageMesh.Filled(vh, square, FullUv, FillMethod.Radial360, origin, clockwise, amount, Color32.White);
        // Precision 0 compares whole units, which absorbs the float error of the summed triangles.
        Assert.Equal(100 * 100 * amount, Area(vh), 0);
        // Dividing by 100 gives the UV only because the square starts at the origin and FullUv
        // runs from 0 to 1.
        foreach (var (pos, uv) in Corners(vh)) Near(pos / 100, uv);
    }

    [Fact]
    public void RadialQuarterFromTopClockwiseIsTheUpperRightQuadrant()
    {
        var vh = new VertexHelper();
        // Origin 2 starts the sweep at the middle of the top edge, and a clockwise quarter ends at
        // the middle of the right edge. The vertices start with the centre and then follow the
        // sweep.
        ImageMesh.Filled(vh, new Rect(0, 0, 100, 100), FullUv, FillMethod.Radial360, 2, clockwise: true, 0.25f, Color32.White);
        var points = Corners(vh).Select(c => c.Pos).ToArray();
        Assert.Equal([new(50, 50), new(50, 100), new(100, 100), new(100, 50)], points.Select(p => new Vector2(MathF.Round(p.X, 3), MathF.Round(p.Y, 3))));
    }

    [Fact]
    public void PreserveAspectAndTilingFollowTheSpriteSize()
    {
        // A square sprite is limited by the height of 50, which leaves 50 units of width spare.
        // The last argument divides them: 0.5 puts 25 on each side, so x starts at -25, and 0 puts
        // them all on the right.
        var fitted = ImageMesh.PreserveAspect(Target, new Vector2(20, 20), new Vector2(0.5f, 0.5f));
        Assert.Equal(new Rect(-25, -25, 50, 50), fitted);
        Assert.Equal(new Rect(-50, -25, 50, 50), ImageMesh.PreserveAspect(Target, new Vector2(20, 20), Vector2.Zero));

        var vh = new VertexHelper();
        ImageMesh.Tiled(vh, new Rect(0, 0, 100, 30), SpriteGeometry.Plain(new Vector2(40, 20)), 1f, Color32.White);
        // Three columns (the last cut to half) by two rows (the last cut to half).
        Assert.Equal(6 * 4, vh.CurrentVertCount);
        // Third vertex of the last quad, its upper right corner. That tile is cut to 20 of 40 by
        // 10 of 20 pixels, so its UV stops at one half both ways.
        var last = vh.Vertices[^2];
        Assert.Equal(new Vector3(100, 30, 0), last.Position);
        Assert.Equal(new Vector2(0.5f, 0.5f), last.UV0);
    }
}
