/*
 * Checks the path of a camera's picture after drawing: the intermediate texture, the image
 * effects, the final copy, and command lists that read the picture or clear with the sky. Most
 * tests build RedQuadScene, switch post-processing on, attach AffineEffect with an offset and a
 * scale, render with scene.Frame and read single pixels of the target. The effect's simple
 * arithmetic makes each expected colour easy to work out by hand, and its Seen list tells whether
 * it ran and on what kind of texture.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Graphics;
using KernoTestSupport;

namespace KernoEngine.Tests.Rendering;

/// <summary>Draws the picture as offset + picture × scale and remembers what it was given.</summary>
internal sealed class AffineEffect : Behaviour, IImageEffect
{
    /// <summary>
    /// The effect is linear per channel, and alpha is always written as 1. Offset 0 with scale 1
    /// copies the picture, 1 with -1 inverts it, and 0 with 0.5 halves it.
    /// </summary>
    static readonly string Source = FullScreenTestShader.Source("Test/Affine", """
        uniform vec4 _Offset;
        uniform float _Scale;
        #ifdef FRAGMENT
        in vec2 v_UV;
        out vec4 fragColor;
        void main() { fragColor = vec4(_Offset.rgb + texture(_MainTex, v_UV).rgb * _Scale, 1.0); }
        #endif
        """);

    public static Material CreateMaterial(float offset, float scale)
    {
        var material = new Material(Shader.FromSource(Source, "affine.shader"));
        // The one number fills all four components; the shader reads only rgb from it.
        material.SetVector("_Offset", new Vector4(offset));
        material.SetFloat("_Scale", scale);
        return material;
    }

    public Material? Material { get; set; }
    public List<(RenderTextureFormat Format, int Width, int Height)> Seen { get; } = [];

    public void OnRenderImage(RenderContext context, RenderTexture source, RenderTexture destination)
    {
        // Noted before the blit, so Seen has one entry for each call, with the source as the
        // pipeline handed it over.
        Seen.Add((source.Format, source.Width, source.Height));
        var blit = new CommandList("affine");
        blit.Blit(source, destination, Material);
        context.ExecuteCommandList(blit);
    }
}

[Collection(GLCollection.Name)]
public sealed class CameraImageTests(GLFixture gl)
{
    static readonly Color32 Blue = new(0, 0, 255, 255);
    static readonly Color32 Yellow = new(255, 255, 0, 255);
    static readonly Color32 Red = new(255, 0, 0, 255);
    static readonly Color32 Cyan = new(0, 255, 255, 255);

    /// <summary>The scene's camera sees its blue background with a red quad in the middle.</summary>
    static RenderScene RedQuadScene()
    {
        var scene = new RenderScene();
        var material = new Material(TestShaders.Flat("Test/CameraImageFlat")) { Color = Color.Red };
        // With 16 pixels to a unit at this depth the quad covers about pixels 24 to 39 of 64. The
        // tests therefore sample (32, 32) for the quad and (2, 2) for the background.
        scene.Add("quad", new Vector3(0, 0, 2), material);
        return scene;
    }

    /// <summary>
    /// Copies the whole texture back from the GPU into an array, for comparing complete pictures.
    /// The temporary texture is disposed on return, while the array stays valid.
    /// </summary>
    static Color32[] Read(RenderTexture texture)
    {
        using var read = new Texture2D(texture.Width, texture.Height);
        texture.ReadPixels(read);
        return read.GetPixels32();
    }

    /// <summary>
    /// Returns the settings component so that a test can switch post-processing off again later.
    /// </summary>
    static PipelineCameraSettings PostProcessed(Camera camera)
    {
        var settings = camera.SceneObject.AddComponent<PipelineCameraSettings>();
        settings.RenderPostProcessing = true;
        return settings;
    }

    [Theory]
    [InlineData(false, 1f, RenderTextureFormat.Rgba32, 64, 64)]
    [InlineData(true, 1f, RenderTextureFormat.RgbPackedFloat, 64, 64)]
    [InlineData(true, 0.5f, RenderTextureFormat.RgbPackedFloat, 32, 32)]
    public void APostProcessedCameraDrawsIntoAnIntermediateOfItsScaledSizeAndFormat(bool hdr, float scale, RenderTextureFormat format, int width, int height)
    {
        gl.Run(() =>
        {
            using var scene = RedQuadScene();
            // Not every driver can render to the packed float format. On those the expected format
            // becomes RgbaHalf, so the test follows the same choice as the pipeline.
            if (format == RenderTextureFormat.RgbPackedFloat && !RenderTexture.SupportsFormat(format)) format = RenderTextureFormat.RgbaHalf;
            scene.Camera.AllowHDR = hdr;
            scene.Pipeline.Settings.RenderScale = scale;
            PostProcessed(scene.Camera);
            var effect = scene.Camera.SceneObject.AddComponent<AffineEffect>();
            // Offset 0 and scale 1 make the effect a plain copy, so the final colour checks only
            // the way through the intermediate.
            effect.Material = AffineEffect.CreateMaterial(0, 1);

            scene.Frame();

            // A single entry also proves that the effect ran just once for the frame. At scale 0.5
            // it sees 32 × 32, yet the pixel read below lies in the full-size target, so the
            // picture was scaled back up.
            Assert.Equal([(format, width, height)], effect.Seen);
            Pixels.AssertColor(Red, scene.Pixel(32, 32), where: "the copied picture's middle");
        });
    }

    [Fact]
    public void HighDynamicRangeKeepsColoursAboveOneForTheEffects()
    {
        gl.Run(() =>
        {
            using var scene = RedQuadScene();
            // Red 4 is four times what an 8-bit channel can hold, and the effect multiplies by
            // 0.25. Clamped first, it gives 1 × 0.25 = 64 of 255; kept as a float, 4 × 0.25 = 1
            // gives 255.
            scene.Camera.BackgroundColor = new Color(4, 0, 0, 1);
            PostProcessed(scene.Camera);
            var effect = scene.Camera.SceneObject.AddComponent<AffineEffect>();
            effect.Material = AffineEffect.CreateMaterial(0, 0.25f);

            scene.Frame();
            Pixels.AssertColor(new Color32(64, 0, 0, 255), scene.Pixel(2, 2), where: "an 8-bit picture clamps the background to 1");

            // The same scene and effect are drawn again, so only the format of the intermediate
            // can change the result.
            scene.Camera.AllowHDR = true;
            scene.Frame();
            Pixels.AssertColor(Red, scene.Pixel(2, 2), where: "a float picture keeps the background at 4");
        });
    }

    [Fact]
    public void WithoutPostProcessingTheCameraDrawsStraightIntoItsTargetAsBefore()
    {
        gl.Run(() =>
        {
            using var scene = RedQuadScene();
            var settings = PostProcessed(scene.Camera);
            var effect = scene.Camera.SceneObject.AddComponent<AffineEffect>();
            effect.Material = AffineEffect.CreateMaterial(1, -1);
            effect.Enabled = true;
            scene.Frame();
            var inverted = Read(scene.Target);
            // Shows first that the scope name does appear when an effect runs. Without this the
            // DoesNotContain checks below could pass on a name that is never recorded.
            Assert.Contains(RenderPipeline.FinalCopyScope, scene.Pipeline.Context!.Profiler.Samples.Select(s => s.Name));

            // Post-processing with no enabled effect, and no post-processing with an effect, both draw straight in.
            foreach (var (postProcessing, effectOn) in new[] { (true, false), (false, true) })
            {
                settings.RenderPostProcessing = postProcessing;
                effect.Enabled = effectOn;
                // Seen still holds the entry from the frame before, which would make the Empty
                // check fail.
                effect.Seen.Clear();
                scene.Frame();

                var names = scene.Pipeline.Context!.Profiler.Samples.Select(s => s.Name).ToArray();
                Assert.DoesNotContain(RenderPipeline.ImageEffectsScope, names);
                Assert.DoesNotContain(RenderPipeline.FinalCopyScope, names);
                Assert.Empty(effect.Seen);
                // The material inverts, so an effect that ran in spite of the settings would
                // reproduce the inverted picture.
                Assert.NotEqual(inverted, Read(scene.Target));
                Pixels.AssertColor(Blue, scene.Pixel(2, 2));
            }
        });
    }

    [Fact]
    public void EffectsChainInComponentOrderAndTheLastResultReachesTheTarget()
    {
        gl.Run(() =>
        {
            using var scene = RedQuadScene();
            PostProcessed(scene.Camera);
            var invert = scene.Camera.SceneObject.AddComponent<AffineEffect>();
            // 1 - c for each channel turns red into cyan and blue into yellow.
            invert.Material = AffineEffect.CreateMaterial(1, -1);

            scene.Frame();
            Pixels.AssertColor(Cyan, scene.Pixel(32, 32), where: "the inverted quad");
            Pixels.AssertColor(Yellow, scene.Pixel(2, 2), where: "the inverted background");

            var halve = scene.Camera.SceneObject.AddComponent<AffineEffect>();
            halve.Material = AffineEffect.CreateMaterial(0, 0.5f);
            scene.Frame();
            // The order shows in the colour: blue inverted is (1, 1, 0), and halved (0.5, 0.5, 0),
            // which is 128, 128, 0. Halving first would give (1, 1, 0.5) instead.
            Pixels.AssertColor(new Color32(128, 128, 0, 255), scene.Pixel(2, 2), where: "inverted, then halved");
        });
    }

    [Fact]
    public void CommandListsBlitFromTheCameraPictureAlsoOntoItself()
    {
        gl.Run(() =>
        {
            using var scene = RedQuadScene();
            PostProcessed(scene.Camera);
            using var copy = new RenderTexture(16, 16, 0) { Name = "Camera copy" };
            var commands = new CommandList("read the camera");
            // Recorded before the inversion, so the copy must still hold the original red and
            // blue. Swapping the two blits would put cyan and yellow into it.
            commands.Blit(RenderTargetIdentifier.CameraTarget, copy);
            // Source and destination are the same picture here. The result must be a clean
            // inversion, as if the source had been read in full before being written.
            commands.Blit(RenderTargetIdentifier.CameraTarget, RenderTargetIdentifier.CameraTarget, AffineEffect.CreateMaterial(1, -1));
            scene.Camera.AddCommandList(CameraEvent.AfterEverything, commands);

            scene.Frame();

            // The quad covers about pixels 6 to 9 of the 16-pixel copy, so 8 lies inside it and 0
            // on the background.
            Pixels.AssertColor(Red, RenderScene.Pixel(copy, 8, 8), where: "the copy's middle");
            Pixels.AssertColor(Blue, RenderScene.Pixel(copy, 0, 0), where: "the copy's corner");
            Pixels.AssertColor(Cyan, scene.Pixel(32, 32), where: "inverted in place");
            Pixels.AssertColor(Yellow, scene.Pixel(2, 2), where: "inverted in place");
        });
    }

    [Fact]
    public void ClearingWithTheSkyboxDrawsTheSkyOrElseTheBackground()
    {
        gl.Run(() =>
        {
            using var scene = RedQuadScene();
            using var target = new RenderTexture(8, 8, 24) { Name = "Sky target" };
            var sky = new Material(Shader.Find("Kerno/Skybox")!);
            // With all three sky colours equal, the sampled pixel is green whichever way the
            // camera looks.
            foreach (var colour in new[] { "_SkyTint", "_HorizonColor", "_GroundColor" }) sky.SetColor(colour, Color.Green);
            // The pipeline's Context is nullable and is read only after a frame has been rendered.
            scene.Frame();
            var context = scene.Pipeline.Context!;
            var clear = new CommandList("clear with sky");
            clear.SetRenderTarget(target);
            // The list is recorded once and executed twice with different skyboxes. The skybox is
            // looked up at execution, not when the command is recorded.
            clear.ClearRenderTargetWithSkybox(scene.Camera);
            var previous = RenderSettings.Skybox;
            try
            {
                RenderSettings.Skybox = null;
                context.ExecuteCommandList(clear);
                Pixels.AssertColor(Blue, RenderScene.Pixel(target, 4, 4), where: "no skybox: the camera's background");

                RenderSettings.Skybox = sky;
                context.ExecuteCommandList(clear);
                Pixels.AssertColor(new Color32(0, 255, 0, 255), RenderScene.Pixel(target, 4, 4), where: "the green sky");
            }
            finally
            {
                // RenderSettings is global, so the skybox found at the start is put back for the
                // other tests.
                RenderSettings.Skybox = previous;
                // The list left its own target bound on the device. It is unbound here because the
                // using declaration disposes that texture as soon as the method ends.
                context.Device.RenderTarget = null;
            }
        });
    }
}
