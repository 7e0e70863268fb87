/*
 * Checks the morphological antialiasing pass against edges whose correct result can be calculated.
 * Staircase draws a slanted line without antialiasing, Antialias sends that picture through the
 * pass on the device, and WorstError compares the result with the exact coverage from IdealWhite.
 * Other tests make sure that pictures without slanted edges come back unchanged and that the
 * camera setting switches the pass on. Pixel arrays are stored row by row, at index y * Width + x.
 * Antialias works on the current device, so the tests call it inside gl.Run.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Core;
using KernoEngine.Tests.Graphics;

namespace KernoEngine.Tests.Rendering.PostProcessing;

[Collection(GLCollection.Name)]
public sealed class MorphologicalAntialiasingTests(GLFixture gl)
{
    const int Width = 128;
    const int Height = 24;

    /// <summary>Black below the line y = 0.5 + x / run, white above: a staircase of steps <paramref name="run"/> pixels long.</summary>
    static Color32[] Staircase(int run)
    {
        var pixels = new Color32[Width * Height];
        // A pixel is black when its centre lies below the line. With run 4, row 1 is white at x =
        // 3 (3.5 / 4 < 1) and black from x = 4 (4.5 / 4 > 1), so each step is 4 pixels long.
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                pixels[y * Width + x] = y + 0.5f < 0.5f + (x + 0.5f) / run ? new Color32(0, 0, 0) : new Color32(255, 255, 255);
        return pixels;
    }

    /// <summary>The share of pixel (x, y) above the line, from its exact area.</summary>
    static float IdealWhite(int run, int x, int y)
    {
        const int Slices = 64;
        // Adds up, over 64 thin columns, how much of the pixel lies below the line, each clamped
        // to 0 to 1. For run 4 and pixel (4, 1) the line rises from 1.5 to 1.75, so 0.625 of it is
        // below and the result is 0.375.
        var below = 0f;
        for (var i = 0; i < Slices; i++)
            below += Math.Clamp(0.5f + (x + (i + 0.5f) / Slices) / run - y, 0f, 1f);
        return 1f - below / Slices;
    }

    static Color32[] Antialias(Color32[] pixels, AntialiasingQuality quality)
    {
        using var loop = new TestLoop();
        var device = GraphicsDevice.Current;
        using var context = new RenderContext(device);
        // Point filtering keeps the steps hard when the picture is drawn into the source target at
        // the same size.
        using var image = new Texture2D(Width, Height) { FilterMode = FilterMode.Point };
        image.SetPixels32(pixels);
        image.Apply();
        using var source = new RenderTexture(Width, Height, 0);
        using var destination = new RenderTexture(Width, Height, 0);
        // The full-screen draw goes to the device's current target and viewport, so both must be
        // set before it.
        device.RenderTarget = source;
        device.Viewport = new RectInt(0, 0, Width, Height);
        context.DrawFullScreen(context.BlitMaterial, image);

        new MorphologicalAntialiasing().Render(context, source, destination, new RectInt(0, 0, Width, Height), quality);

        using var read = new Texture2D(Width, Height);
        destination.ReadPixels(read);
        // Unbinds the target before the using declarations dispose the textures at the end of the
        // method.
        device.RenderTarget = null;
        return read.GetPixels32();
    }

    /// <summary>Largest difference from the exact coverage where the line's steps lie wholly inside the image.</summary>
    static float WorstError(int run, Color32[] result)
    {
        var worst = 0f;
        // The outer rows and the first and last run of columns are skipped, since steps there are
        // cut off by the border. (Height - 3) * run stops before the line leaves the top: 84 for
        // run 4, while for 8 and 16 the width is the limit.
        for (var y = 1; y < Height - 1; y++)
            for (var x = run; x < Math.Min(Width - run, (Height - 3) * run); x++)
                worst = Math.Max(worst, Math.Abs(result[y * Width + x].R / 255f - IdealWhite(run, x, y)));
        return worst;
    }

    [Theory]
    [InlineData(4, AntialiasingQuality.Low)]
    [InlineData(4, AntialiasingQuality.Medium)]
    [InlineData(8, AntialiasingQuality.Medium)]
    [InlineData(16, AntialiasingQuality.High)]
    public void AStaircaseTakesTheCoverageOfTheLineItStandsFor(int run, AntialiasingQuality quality)
    {
        gl.Run(() =>
        {
            var result = Antialias(Staircase(run), quality);
            // An error of 0.02 is about 5 of 255 levels. Untouched steps would be off by far more,
            // such as 0.375 at pixel (4, 1) for run 4.
            Assert.True(WorstError(run, result) < 0.02f, $"worst error {WorstError(run, result):F3}");
            Assert.Contains(result, p => p.R is > 40 and < 215);
        });
    }

    [Fact]
    public void StepsLongerThanTheSearchReachAreNotFullyRecovered()
    {
        gl.Run(() =>
        {
            var staircase = Staircase(16);
            // The same staircase passes the strict limit above at High, so the larger error comes
            // from the quality level and not from the picture.
            Assert.True(WorstError(16, Antialias(staircase, AntialiasingQuality.Low)) > 0.05f, "four search steps cannot see both ends of a 16-pixel step");
        });
    }

    /// <summary>
    /// One flat colour, one box with only level and upright edges, and a gradient whose red rises
    /// from 100 to 115 in steps of a single level, too faint to count as edges.
    /// </summary>
    public static TheoryData<string, Func<int, int, Color32>> UnchangedImages => new()
    {
        { "flat", (_, _) => new Color32(90, 140, 200) },
        { "box", (x, y) => x is >= 10 and < 40 && y is >= 5 and < 15 ? new Color32(255, 255, 255) : new Color32(20, 20, 20) },
        { "faint gradient", (x, _) => new Color32((byte)(100 + x / 8), 100, 100) },
    };

    [Theory]
    [MemberData(nameof(UnchangedImages))]
    public void ImagesWithoutSlantedEdgesStayUnchanged(string name, Func<int, int, Color32> pixel)
    {
        gl.Run(() =>
        {
            var pixels = new Color32[Width * Height];
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++) pixels[y * Width + x] = pixel(x, y);
            var result = Antialias(pixels, AntialiasingQuality.High);
            // Exact equality, without tolerance: even one level of change in a pixel fails.
            for (var i = 0; i < pixels.Length; i++)
                Assert.True(pixels[i] == result[i], $"{name}: pixel ({i % Width}, {i / Width}) changed from {pixels[i]} to {result[i]}");
        });
    }

    [Fact]
    public void TheCameraModeRunsThePassAtTheEndOfItsStack()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            scene.AddLight(LightType.Directional, Color.White);
            var quad = scene.Add("Slanted quad", new Vector3(0, 0, 2), RenderScene.Lit(Color.White));
            // About 20 degrees, so all four sides of the quad are slanted and turn into
            // staircases.
            quad.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
            var settings = scene.Camera.SceneObject.AddComponent<PipelineCameraSettings>();

            scene.Frame();
            // Without antialiasing each pixel is either background or quad. This proves that the
            // blends counted later come from the pass.
            Assert.Equal(0, InBetween(scene));
            Assert.DoesNotContain(scene.Pipeline.Context!.Profiler.Samples, s => s.Name == MorphologicalAntialiasing.ProfilingName);

            settings.Antialiasing = AntialiasingMode.SubpixelMorphological;
            settings.AntialiasingQuality = AntialiasingQuality.Medium;
            scene.Frame();
            Assert.True(InBetween(scene) > 20, $"only {InBetween(scene)} edge pixels were blended");
            // Single also fails if the pass ran twice in the frame.
            var sample = Assert.Single(scene.Pipeline.Context!.Profiler.Samples, s => s.Name == MorphologicalAntialiasing.ProfilingName);
            Assert.Equal(3, sample.DrawCalls);
            Pixels.AssertColor(new Color32(0, 0, 255), scene.Pixel(2, 2), where: "background");
            Pixels.AssertColor(new Color32(255, 255, 255), scene.Pixel(32, 32), where: "inside the quad");
        });
    }

    /// <summary>Pixels neither background blue nor quad white: blends of the two along the quad's slanted sides.</summary>
    static int InBetween(RenderScene scene)
    {
        using var read = new Texture2D(RenderScene.Size, RenderScene.Size);
        scene.Target.ReadPixels(read);
        // Red is 0 in the background and 255 in the quad, so red alone separates the blends from
        // both.
        return read.GetPixels32().Count(p => p.R is > 30 and < 225);
    }
}
