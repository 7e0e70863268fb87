using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Tests.Rendering;
using KernoTestSupport;

namespace KernoEngine.Tests.Graphics;

[Collection(GLCollection.Name)]
public sealed class DynamicMeshTests(GLFixture gl)
{
    /// <summary>A strip of <paramref name="quads"/> unit-high quads side by side from x = <paramref name="left"/>, facing the camera.</summary>
    static void Strip(float left, int quads, Vector3[] vertices, Color32[] colors, int[] triangles)
    {
        for (var q = 0; q <= quads; q++)
        {
            vertices[q * 2] = new Vector3(left + q * 0.5f, -0.5f, 0);
            vertices[q * 2 + 1] = new Vector3(left + q * 0.5f, 0.5f, 0);
            colors[q * 2] = colors[q * 2 + 1] = new Color32(255, 255, 255, 255);
        }
        for (var q = 0; q < quads; q++)
        {
            int a = q * 2, b = a + 1, c = a + 2, d = a + 3;
            (triangles[q * 6], triangles[q * 6 + 1], triangles[q * 6 + 2]) = (a, c, b);
            (triangles[q * 6 + 3], triangles[q * 6 + 4], triangles[q * 6 + 5]) = (b, c, d);
        }
    }

    static void Rebuild(Mesh mesh, float left, int quads, Vector3[] vertices, Color32[] colors, int[] triangles)
    {
        Strip(left, quads, vertices, colors, triangles);
        var count = (quads + 1) * 2;
        mesh.SetVertices(vertices.AsSpan(0, count));
        mesh.SetColors(colors.AsSpan(0, count));
        mesh.SetTriangles(triangles.AsSpan(0, quads * 6), 0);
        mesh.RecalculateBounds();
    }

    static bool Covered(RenderScene scene, int x) => scene.Pixel(x, RenderScene.Size / 2).B < 100;

    [Fact]
    public void ADynamicMeshRebuiltEveryFrameDrawsItsLatestDataWithoutAllocating()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var mesh = new Mesh("Ribbon");
            mesh.MarkDynamic();
            var (vertices, colors, triangles) = (new Vector3[10], new Color32[10], new int[24]);
            scene.Add("Ribbon", new Vector3(0, 0, 2), RenderScene.Lit(Color.White), mesh);
            Rebuild(mesh, -2f, 2, vertices, colors, triangles);
            scene.Frame();
            Assert.True(Covered(scene, 8) && !Covered(scene, 56), "the first strip covers the left");

            // The loop's own frame work is not the mesh's: count what a rebuild and its upload allocate.
            var left = -2f;
            var bytes = Allocations.Fewest(() =>
            {
                for (var frame = 0; frame < 20; frame++)
                {
                    left += 0.1f;
                    Rebuild(mesh, left, 2, vertices, colors, triangles);
                    mesh.Prepare(gl.Device, 0);
                }
            });
            Assert.Equal(0, bytes);
            Rebuild(mesh, 1f, 2, vertices, colors, triangles);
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
            var mesh = new Mesh("Ribbon");
            mesh.MarkDynamic();
            var (vertices, colors, triangles) = (new Vector3[10], new Color32[10], new int[24]);
            scene.Add("Ribbon", new Vector3(0, 0, 2), RenderScene.Lit(Color.White), mesh);
            Rebuild(mesh, -1f, 2, vertices, colors, triangles);
            scene.Frame();
            Rebuild(mesh, left, quads, vertices, colors, triangles);
            scene.Frame();
            Assert.True(Covered(scene, coveredX), $"the new strip reaches x = {coveredX}");
            Assert.False(Covered(scene, 24), "nothing is left of the old strip");
        });
    }
}
