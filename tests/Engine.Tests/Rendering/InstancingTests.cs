using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Graphics;
using KernoTestSupport;

namespace KernoEngine.Tests.Rendering;

[Collection(GLCollection.Name)]
public sealed class InstancingTests(GLFixture gl)
{
    const int Balls = 40;

    /// <summary>
    /// Squashed balls turned each their own way on a floor, seen from above with a shadowing sun: the balls share one
    /// mesh and one material, the floor has its own. Their curved, unevenly scaled normals show a wrong normal matrix.
    /// </summary>
    static (RenderScene Scene, Material Balls) BallField()
    {
        var scene = new RenderScene();
        scene.Camera.Transform.Position = new Vector3(0, 9, -6);
        scene.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f);
        scene.Add("Floor", Vector3.Zero, RenderScene.Lit(Color.White), TestMeshes.Floor(), scale: 30);
        var material = RenderScene.Lit(new Color(0.9f, 0.6f, 0.3f));
        var ball = PrimitiveMeshes.Sphere(8);
        for (var i = 0; i < Balls; i++)
        {
            var renderer = scene.Add($"Ball {i}", new Vector3(i % 8 * 1.5f - 5f, 0.6f, i / 8 * 1.5f - 2f), material, ball);
            renderer.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, i * 0.3f, 0);
            renderer.Transform.LocalScale = new Vector3(1.4f, 0.4f + i % 3 * 0.2f, 0.6f);
        }
        scene.AddLight(LightType.Directional, Color.White, rotation: Quaternion.CreateFromYawPitchRoll(0.5f, 1.1f, 0)).Shadows = LightShadows.Hard;
        return (scene, material);
    }

    static Color32[] Picture(RenderScene scene)
    {
        using var read = new Texture2D(RenderScene.Size, RenderScene.Size);
        scene.Target.ReadPixels(read);
        return read.GetPixels32();
    }

    static long Draws(RenderScene scene, string scope) =>
        Assert.Single(scene.Pipeline.Context!.Profiler.Samples, s => s.Name == scope).DrawCalls;

    [Fact]
    public void InstancedBallsAndTheirShadowsLookAsDrawnOneByOneInAFewDraws()
    {
        gl.Run(() =>
        {
            var (scene, material) = BallField();
            using var _ = scene;
            // The engine's keyword: switched on globally it must not turn single draws into instanced ones.
            Shader.EnableKeyword(Instancing.Keyword);
            scene.Frame();
            Shader.DisableKeyword(Instancing.Keyword);
            var single = Picture(scene);
            var singleDraws = (Draws(scene, ForwardRenderer.OpaquesScope), Draws(scene, ForwardRenderer.ShadowsScope));

            material.EnableInstancing = true;
            scene.Frame();
            var instanced = Picture(scene);

            // All balls fit one draw. Shadow casters share one depth material, so they always go together: the floor and
            // one run of balls. The lit draws instance only when their material asks, and are sorted front to back:
            // the floor's centre sorts among the balls and splits them into two runs.
            Assert.True(Balls <= Instancing.Capacity);
            Assert.Equal((Balls + 1L, 2L), singleDraws);
            Assert.Equal((3L, 2L), (Draws(scene, ForwardRenderer.OpaquesScope), Draws(scene, ForwardRenderer.ShadowsScope)));
            Assert.Contains(single, c => c.R > 150 && c.B < 120);
            Assert.Contains(single, c => c.R < 60);
            for (var i = 0; i < single.Length; i++)
                Pixels.AssertColor(single[i], instanced[i], tolerance: 2, where: $"pixel ({i % RenderScene.Size}, {i / RenderScene.Size})");
        });
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void BallsDrawOneByOneUnlessTheMaterialAndItsShaderBothInstance(bool enable, bool flatShader)
    {
        gl.Run(() =>
        {
            var (scene, material) = BallField();
            using var _ = scene;
            if (flatShader) material.Shader = TestShaders.Flat("Test/Flat");
            material.EnableInstancing = enable;
            scene.Frame();
            Assert.Equal(Balls + 1L, Draws(scene, ForwardRenderer.OpaquesScope));
        });
    }

    [Fact]
    public void OneMaterialOnTwoMeshesAtOneDistanceDrawsOneRunPerMesh()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var material = RenderScene.Lit(Color.White);
            material.EnableInstancing = true;
            var meshes = new[] { PrimitiveMeshes.Sphere(8), PrimitiveMeshes.Sphere(6) };
            // Added alternately and equally far: sorting has nothing but the mesh to keep them apart by.
            for (var i = 0; i < 8; i++) scene.Add($"Ball {i}", new Vector3(0, 0, 4), material, meshes[i % 2]);
            scene.Frame();
            Assert.Equal(meshes.Length, Draws(scene, ForwardRenderer.OpaquesScope));
        });
    }
}
