/*
 * Checks that a mesh marked dynamic can be rebuilt in place: the newest data is drawn, a rebuild
 * with its upload allocates nothing, and a change of size leaves no old quads on screen. Ribbon
 * keeps one mesh and one set of arrays; Build refills them and hands the used part to the mesh,
 * and Covered then reads the rendered pixel. Both tests run inside gl.Run, and each builds the
 * ribbon before its first frame.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Tests.Rendering;
using KernoTestSupport;

namespace KernoEngine.Tests.Graphics;

[Collection(GLCollection.Name)]
public sealed class DynamicMeshTests(GLFixture gl)
{
    /// <summary>A dynamic strip of half-unit quads facing the camera two units ahead, rebuilt from the same arrays each time.</summary>
    sealed class Ribbon
    {
        /// <summary>
        /// Ten vertices are five columns, so Build can take four quads at most, which need 4 × 6 =
        /// 24 indices.
        /// </summary>
        readonly Vector3[] _vertices = new Vector3[10];
        readonly Color32[] _colors = new Color32[10];
        readonly int[] _triangles = new int[24];

        public Ribbon(RenderScene scene)
        {
            Mesh.MarkDynamic();
            scene.Add("Ribbon", new Vector3(0, 0, 2), RenderScene.Lit(Color.White), Mesh);
        }

        public Mesh Mesh { get; } = new("Ribbon");

        public void Build(float left, int quads)
        {
            // Neighbouring quads share a column, hence one column more than quads: left = -2 with
            // two quads puts columns at -2, -1.5 and -1.
            for (var q = 0; q <= quads; q++)
            {
                _vertices[q * 2] = new Vector3(left + q * 0.5f, -0.5f, 0);
                _vertices[q * 2 + 1] = new Vector3(left + q * 0.5f, 0.5f, 0);
                _colors[q * 2] = _colors[q * 2 + 1] = new Color32(255, 255, 255, 255);
            }
            for (var q = 0; q < quads; q++)
            {
                // Both triangles share the edge b-c and wind the same way. Quad 1 gives (2, 4, 3)
                // and (3, 4, 5).
                int a = q * 2, b = a + 1, c = a + 2, d = a + 3;
                (_triangles[q * 6], _triangles[q * 6 + 1], _triangles[q * 6 + 2]) = (a, c, b);
                (_triangles[q * 6 + 3], _triangles[q * 6 + 4], _triangles[q * 6 + 5]) = (b, c, d);
            }
            var count = (quads + 1) * 2;
            // Vertices go first because indices are checked against their count: four quads use
            // index 9, which the six vertices of a two-quad strip would refuse.
            Mesh.SetVertices(_vertices.AsSpan(0, count));
            Mesh.SetColors(_colors.AsSpan(0, count));
            Mesh.SetTriangles(_triangles.AsSpan(0, quads * 6), 0);
            Mesh.RecalculateBounds();
        }
    }

    /// <summary>
    /// Relies on the background having a blue of at least 100 and the lit strip less.
    /// </summary>
    static bool Covered(RenderScene scene, int x) => scene.Pixel(x, RenderScene.Size / 2).B < 100;

    [Fact]
    public void ADynamicMeshRebuiltEveryFrameDrawsItsLatestDataWithoutAllocating()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var ribbon = new Ribbon(scene);
            ribbon.Build(-2f, 2);
            scene.Frame();
            Assert.True(Covered(scene, 8) && !Covered(scene, 56), "the first strip covers the left");

            // The loop's own frame work is not the mesh's: count what a rebuild and its upload allocate.
            var left = -2f;
            var bytes = Allocations.Fewest(() =>
            {
                for (var frame = 0; frame < 20; frame++)
                {
                    left += 0.1f;
                    ribbon.Build(left, 2);
                    ribbon.Mesh.Prepare(gl.Device, 0);
                }
            });
            Assert.Equal(0, bytes);
            // This position is absolute, so it does not matter how far the loop moved the strip.
            ribbon.Build(1f, 2);
            scene.Frame();
            Assert.True(!Covered(scene, 8) && Covered(scene, 56), "the strip moved in place to the right");
        });
    }

    [Theory]
    [InlineData(4, 0f, 56)]
    [InlineData(1, -2f, 4)]
    public void ADynamicMeshThatGrowsOrShrinksDrawsAllAndOnlyItsNewData(int quads, float left, int coveredX)
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var ribbon = new Ribbon(scene);
            ribbon.Build(-1f, 2);
            scene.Frame();
            // The first strip spans x = -1 to 0, the new one 0 to 2 or -2 to -1.5. They do not
            // overlap, so pixel 24 would be covered only by leftovers.
            ribbon.Build(left, quads);
            scene.Frame();
            Assert.True(Covered(scene, coveredX), $"the new strip reaches x = {coveredX}");
            Assert.False(Covered(scene, 24), "nothing is left of the old strip");
        });
    }
}
