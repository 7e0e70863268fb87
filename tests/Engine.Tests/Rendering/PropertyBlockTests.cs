/*
 * Checks per-renderer material overrides in two ways: by the colours and draw counts of rendered
 * frames, and by the values a block gives back. The drawing test runs its body through the GL
 * fixture, renders with RenderScene and reads single pixels plus the profiler's sample for the
 * opaque pass. The other test renders nothing and follows one block into a renderer and out into a
 * second block.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Graphics;
using KernoTestSupport;

namespace KernoEngine.Tests.Rendering;

[Collection(GLCollection.Name)]
public sealed class PropertyBlockTests(GLFixture gl)
{
    /// <summary>
    /// Needs a rendered frame first, since the pipeline's Context is taken as non-null; it fails
    /// unless exactly one sample carries the opaque scope's name.
    /// </summary>
    static long OpaqueDraws(RenderScene scene) =>
        Assert.Single(scene.Pipeline.Context!.Profiler.Samples, s => s.Name == ForwardRenderer.OpaquesScope).DrawCalls;

    [Fact]
    public void CubesSharingOneInstancingMaterialDrawInTheirOwnBlockColours()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            // RenderScene starts with black ambient and no lights, so white ambient is what makes
            // the cubes show their own colours.
            RenderSettings.AmbientLight = Color.White;
            var material = RenderScene.Lit(Color.White);
            material.EnableInstancing = true;
            var cube = PrimitiveMeshes.Box();
            // With the 90° camera a point lands at 32 + 32·x/z, so x = -1.2 at z = 3 gives 19.2,
            // hence the reads at columns 19, 32 and 45.
            var left = scene.Add("Left", new Vector3(-1.2f, 0, 3), material, cube);
            var middle = scene.Add("Middle", new Vector3(0, 0, 3), material, cube);
            var right = scene.Add("Right", new Vector3(1.2f, 0, 3), material, cube);
            var block = new MaterialPropertyBlock();
            block.SetColor("_Color", Color.Red);
            left.SetPropertyBlock(block);
            block.SetColor("_Color", Color.Green);
            right.SetPropertyBlock(block);
            // The block was copied when given: changing it afterwards changes neither renderer.
            block.SetColor("_Color", Color.Blue);
            scene.Frame();

            Pixels.AssertColor(new Color32(255, 0, 0, 255), scene.Pixel(19, 32), tolerance: 40, where: "left cube");
            Pixels.AssertColor(new Color32(255, 255, 255, 255), scene.Pixel(32, 32), tolerance: 40, where: "middle cube");
            Pixels.AssertColor(new Color32(0, 255, 0, 255), scene.Pixel(45, 32), tolerance: 40, where: "right cube");
            // The overrides must stay with the renderers: neither the shared material's colour nor
            // the middle cube's material reference may change.
            Assert.Equal(Color.White, material.Color);
            Assert.Same(material, middle.SharedMaterial);
            Assert.Equal(3, OpaqueDraws(scene));

            // Without their blocks the three draw alike and together.
            left.SetPropertyBlock(null);
            right.SetPropertyBlock(null);
            scene.Frame();
            Assert.False(left.HasPropertyBlock());
            // The middle cube never had a block, so its pixel serves as the expected colour.
            Pixels.AssertColor(scene.Pixel(32, 32), scene.Pixel(19, 32), tolerance: 40, where: "left cube without its block");
            Assert.Equal(1, OpaqueDraws(scene));
        });
    }

    [Fact]
    public void ABlockKeepsItsValuesAndARendererHandsBackACopy()
    {
        using var loop = new Core.TestLoop();
        var texture = new Texture2D(1, 1);
        var block = new MaterialPropertyBlock();
        Assert.True(block.IsEmpty);
        block.SetFloat("_Amount", 0.25f);
        block.SetVector("_MainTex_ST", new Vector4(0.5f, 1, 0.25f, 0));
        block.SetMatrix("_Turn", Matrix4x4.CreateRotationZ(1f));
        block.SetTexture("_MainTex", texture);
        var renderer = new SceneObject("Quad", typeof(MeshFilter), typeof(MeshRenderer)).GetComponent<MeshRenderer>()!;
        Assert.False(renderer.HasPropertyBlock());
        renderer.SetPropertyBlock(block);
        block.Clear();
        Assert.True(block.IsEmpty);

        var back = new MaterialPropertyBlock();
        // A value put in beforehand shows that GetPropertyBlock replaces the contents of the block
        // it fills rather than merging into them.
        back.SetFloat("_Stale", 1f);
        renderer.GetPropertyBlock(back);
        Assert.True(renderer.HasPropertyBlock());
        Assert.Equal((0.25f, new Vector4(0.5f, 1, 0.25f, 0), Matrix4x4.CreateRotationZ(1f)),
            (back.GetFloat("_Amount"), back.GetVector("_MainTex_ST"), back.GetMatrix("_Turn")));
        Assert.Same(texture, back.GetTexture("_MainTex"));
        Assert.False(back.HasProperty("_Stale"));
    }
}
