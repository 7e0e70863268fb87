/*
 * Sets up one camera with the post effect and a hand-written GL chain with the same inputs, checks
 * that both draw the same picture, then times them in alternation. Main builds the pattern and
 * lookup textures, runs the effect once, and derives the raw chain's uniforms from the effect's
 * settings. SamePicture must pass before Alternate measures anything. The exit code is 2 for bad
 * arguments, 1 when bloom is missing or the pictures differ, and 0 otherwise, even if the goal is
 * missed.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using Prismel;

using KernoEngine.Bench;
using static KernoEngine.Bench.FrameTiming;

namespace KernoPost.Bench;

/// <summary>
/// Times the post effect's image step at 1280×720 (a six-level bloom pyramid, radial blur, colour lookup,
/// vignetting and tone mapping in one composite draw) against the same passes written straight in GL
/// (<see cref="RawPostChain"/>), alternating frame by frame, offscreen, each frame ended with glFinish. Both
/// destinations are read back and compared first.
/// Command line: [--frames N] [--warmup N].
/// </summary>
public static class Program
{
    const int Width = 1280;
    const int Height = 720;
    const double Goal = 1.2;
    // Both sides run the same programs on the same values in the same formats: only a rounding step can separate them.
    const int ChannelTolerance = 1;

    public static int Main(string[] args)
    {
        if (!BenchStart.ReadFrames(args, "Post.Bench", 100, 10, out var frames, out var warmup)) return 2;
        using var window = BenchStart.OpenWindow("Post.Bench", Width, Height);
        var device = window.Device;
        using var loop = new EngineLoop().MakeCurrent();
        PostEffectsQuality.QualityLevel = PostEffectsQuality.Quality.Highest;

        using var pattern = Pattern();
        using var lut = Grade();
        // Packed float, the same format the raw chain gives its own source, so both sides sample
        // equal values.
        using var source = new RenderTexture(Width, Height, 0, RenderTextureFormat.RgbPackedFloat) { Name = "Camera picture" };
        using var destination = new RenderTexture(Width, Height, 0) { Name = "Final picture" };
        // Copies the pattern through pass 0 of the blit shader; raw.FillSource does the same for
        // the other side.
        FullScreen.Blit(pattern, source, new Material(Shader.Find("Hidden/Kerno/Blit")!), 0);

        var cameraObject = new SceneObject("Camera", typeof(Camera), typeof(PipelineCameraSettings));
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.TargetTexture = destination;
        var proxy = PostEffectsManager.Instance.CreatePostEffectProxy(camera)!;
        var effect = camera.GetComponent<PostEffect>()!;
        effect._bloomIntensity = 8f;
        effect._bloomThreshhold = 0.8f;
        effect._lutTexture = lut;
        proxy.BloomEnabled = proxy.RadialBlurEnabled = proxy.LutEnabled = proxy.VignettingEnabled = true;
        proxy.RadialBlurWidth = 0.4f;
        proxy.RadialBlurRange = 2f;
        // The camera only lends its size to the image step; the frames measured are the image step alone.
        loop.Tick();
        camera.Enabled = false;
        var context = RenderPipeline.Current.Context!;
        // One image step from source to destination, called directly so that no scene rendering
        // gets into the measured time.
        void Engine() => effect.OnRenderImage(context, source, destination);
        // One run comes before bloomSupported, the material and its keywords are read, because the
        // raw chain is built from what this run leaves there.
        Engine();
        if (!effect.bloomSupported)
        {
            Console.Error.WriteLine("bloom is not supported here: the chain would not be the whole chain");
            return 1;
        }

        var material = effect.material!;
        var (iterations, sampleScale) = Levels(effect._bloomDiffusion);
        var t = GammaToLinear(effect._bloomThreshhold);
        // The small constant keeps the knee above zero, so 0.25 / knee stays finite even with a
        // soft knee of 0.
        var knee = t * effect._bloomSoftKnee + 0.00001f;
        // The threshold vector holds the linear threshold, where the knee begins, its full width,
        // and the factor for its curve. A bloom intensity of 8 becomes 2^0.8 - 1, about 0.741. The
        // composite is compiled with the keywords the effect's own material has now, so settings
        // must not change after this point.
        using var raw = new RawPostChain(device.GL, pattern, lut, Width, Height, material.ShaderKeywords, iterations, sampleScale,
            new Vector4(t, t - knee, 2 * knee, 0.25f / knee), new Vector4(MathF.Pow(2f, effect._bloomIntensity / 10f) - 1f, sampleScale, 0, 0),
            new Vector4(effect._radialBlurWidth, effect._radialBlurRange, 0, 0), effect._vignettingIntensity * 0.1f);
        // Needed once before the first Draw, which reads the source but never fills it.
        raw.FillSource();

        Console.WriteLine($"renderer: {device.Renderer}, GL {device.Version}, {Width}x{Height} offscreen, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}");
        Console.WriteLine($"chain: {iterations} bloom levels (packed float), composite keywords {string.Join(' ', material.ShaderKeywords.Order())}");
        Console.WriteLine("baseline: the same shader passes compiled by hand in the same variants, targets made once in the same formats,");
        Console.WriteLine("  uniforms set by location, one full-screen triangle per pass");
        if (!SamePicture(device, Engine, raw, destination)) return 1;

        var (engine, baseline, bytes) = Alternate(device, Engine, raw.Draw, warmup, frames);
        // Above 1 means the post effect is slower than the raw chain.
        var ratio = engine / baseline;
        Console.WriteLine($"raw GL chain {baseline:F3} ms, post effect {engine:F3} ms, ratio {ratio:F2}x; the image step allocates at most {bytes} B a frame");
        Console.WriteLine($"RESULT post-chain ratio={ratio:F2} goal=<={Goal:F1} met={(ratio <= Goal ? "yes" : "no")}");
        RenderPipeline.Current.Dispose();
        return 0;
    }

    /// <summary>The post effect's pyramid for this size: the same rule it uses.</summary>
    static (int Iterations, float SampleScale) Levels(float diffusion)
    {
        // The larger half-size is 640 and log2(640) is about 9.32, so a diffusion of 7 gives 6.32:
        // six levels and a sample scale of 0.5 + 0.32 = 0.82.
        var logh = MathF.Log2(Math.Max(Width / 2, Height / 2)) + diffusion - 10f;
        var loghI = (int)MathF.Floor(logh);
        // The scale uses the floor before clamping, so it stays from 0.5 up to 1.5 whatever the
        // level count is limited to.
        return (Math.Clamp(loghI, 1, PostEffect.maxPyramidBlurLevel), 0.5f + logh - loghI);
    }

    /// <summary>
    /// The sRGB curve: a straight line near black and a power above it. An input of 0.8 gives about
    /// 0.604.
    /// </summary>
    static float GammaToLinear(float value) => value <= 0.04045f ? value / 12.92f : MathF.Pow((value + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// Draws once with each side, reads both destinations and passes only if no pixel is beyond the
    /// tolerance. On a mismatch both pictures are saved as PNG files in the temp folder so they can
    /// be compared by eye.
    /// </summary>
    static bool SamePicture(GraphicsDevice device, Action engine, RawPostChain raw, RenderTexture destination)
    {
        Time(device, engine);
        using var picture = new Texture2D(Width, Height);
        destination.ReadPixels(picture);
        Time(device, raw.Draw);
        var rawPixels = raw.ReadDestination();
        var (worst, pixels) = PictureDifference.Of(picture.GetPixelData(), rawPixels, ChannelTolerance);
        Console.WriteLine($"pictures compared: largest channel difference {worst}/255, {pixels} pixels beyond {ChannelTolerance}/255");
        if (pixels == 0) return true;
        var folder = Path.Combine(Path.GetTempPath(), "kerno-post-bench");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "post-effect.png"), picture.EncodeToPng());
        using var rawPicture = Texture2D.FromRawData(Width, Height, TextureFormat.Rgba32, 1, rawPixels);
        File.WriteAllBytes(Path.Combine(folder, "raw.png"), rawPicture.EncodeToPng());
        Console.Error.WriteLine($"the raw chain's picture differs from the post effect's; both saved in {folder}");
        return false;
    }

    /// <summary>A lit-looking picture: a gradient with bright lamps and a few hard edges the radial blur smears.</summary>
    static Texture2D Pattern()
    {
        var picture = new Texture2D(Width, Height);
        var pixels = new Color32[Width * Height];
        Vector2[] lamps = [new(200, 500), new(640, 560), new(1080, 480), new(420, 180), new(900, 220)];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                // The products are floats before the division, so no integer division occurs: red
                // runs from 0.2 to just under 0.5, green from 0.25 to just under 0.6.
                var c = new Vector3(0.2f + 0.3f * x / Width, 0.25f + 0.35f * y / Height, 0.45f);
                // Integer division makes cells of 80 pixels, and every second one is darkened to
                // 70%, which gives the hard edges.
                if (((x / 80) + (y / 80)) % 2 == 0) c *= 0.7f;
                // Each lamp fades in a straight line to nothing at 40 pixels; at 20 pixels it adds
                // half its colour, (0.5, 0.425, 0.3).
                foreach (var lamp in lamps)
                    c += new Vector3(1f, 0.85f, 0.6f) * MathF.Max(0, 1 - Vector2.Distance(new Vector2(x, y), lamp) / 40f);
                // Clamped before the cast, because the lamp centres go above 1 and would not fit
                // in a byte.
                var o = Vector3.Clamp(c, Vector3.Zero, Vector3.One) * 255;
                pixels[y * Width + x] = new Color32((byte)o.X, (byte)o.Y, (byte)o.Z);
            }
        picture.SetPixels32(pixels);
        picture.Apply();
        return picture;
    }

    /// <summary>A 256×16 lookup strip that warms the picture.</summary>
    static Texture2D Grade()
    {
        var strip = new Texture2D(256, 16);
        // Blue picks one of 16 tiles side by side, red runs across a tile and green along its
        // height. Red is lifted by 12 and capped at 255, and blue reaches only 225: black maps to
        // (12, 0, 0), and white, at x 255 and y 15, to (255, 255, 225).
        for (var b = 0; b < 16; b++)
            for (var g = 0; g < 16; g++)
                for (var r = 0; r < 16; r++)
                    strip.SetPixel(b * 16 + r, g, new Color32((byte)Math.Min(255, r * 17 + 12), (byte)(g * 17), (byte)(b * 15)));
        strip.Apply();
        return strip;
    }

    static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
    }
}
