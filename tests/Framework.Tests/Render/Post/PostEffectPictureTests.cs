/*
 * Checks the post effects by the pixels they produce. Most tests get a scene with a PostEffect and
 * its proxy from Scene, switch one effect through the proxy, render a frame and read single pixels
 * back with Pixel. The radial blur test calls OnRenderImage itself, with a striped source of its
 * own. Quality level, device model and the under-water state are static, so the tests set them at
 * the start or reset them at the end.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoTestSupport;

namespace Prismel.Tests.Render.Post;

[Collection(RenderGLCollection.Name)]
public sealed class PostEffectPictureTests(RenderGL gl)
{
    /// <summary>
    /// Copies one pixel from the render texture into a temporary texture, so each call reads what
    /// the target holds at that moment.
    /// </summary>
    static Color32 Pixel(RenderTexture texture, int x, int y)
    {
        using var read = new Texture2D(1, 1);
        texture.ReadPixels(read, new RectInt(x, y, 1, 1));
        return read.GetPixel(0, 0);
    }

    /// <summary>
    /// The caller owns the returned scene and must dispose it, which the tests do through a
    /// discard-named using variable.
    /// </summary>
    static (FeatureScene Scene, PostEffect Effect, QyvPostEffectProxy Proxy) Scene(Color background)
    {
        // Set for each scene because the level is static and would otherwise carry over from
        // elsewhere.
        PostEffectsQuality.QualityLevel = PostEffectsQuality.Quality.Highest;
        var scene = new FeatureScene();
        scene.Camera.BackgroundColor = background;
        var effect = scene.Camera.SceneObject.AddComponent<PostEffect>();
        // Tone mapping would change the colours; without it the expected pixel values follow
        // directly from the background.
        effect.TonemapEnabled = false;
        return (scene, effect, scene.Camera.SceneObject.GetComponent<QyvPostEffectProxy>()!);
    }

    [Fact]
    public void VignettingDarkensTheCornersOnlyWhileItIsOn()
    {
        gl.Run(() =>
        {
            var (scene, _, proxy) = Scene(new Color(0.5f, 0.5f, 0.5f, 1f));
            using var _ = scene;
            scene.Frame();
            // The picture is even before the effect is on, so a later difference between centre
            // and corner comes from the vignette.
            Assert.Equal(Pixel(scene.Target, 32, 32), Pixel(scene.Target, 0, 0));

            proxy.VignettingEnabled = true;
            scene.Frame();
            Assert.True(scene.Camera.PipelineSettings!.RenderPostProcessing);
            var centre = Pixel(scene.Target, 32, 32);
            var corner = Pixel(scene.Target, 0, 0);
            // The background of 0.5 is about 128 in bytes, and the vignette leaves the centre at
            // that value. A quarter less is 96, the middle of the corner's range.
            Assert.InRange(centre.R, 126, 130);
            // Half the intensity (5 × 0.1) times the corner's squared distance (0.5) from the centre: a quarter darker.
            Assert.InRange(corner.R, 92, 100);

            proxy.VignettingEnabled = false;
            scene.Frame();
            Assert.Equal(Pixel(scene.Target, 32, 32), Pixel(scene.Target, 0, 0));
            // The camera's post-processing flag follows the effects: it must fall back once the
            // last one is switched off.
            Assert.False(scene.Camera.PipelineSettings!.RenderPostProcessing);
        });
    }

    [Fact]
    public void BloomSpreadsABrightQuadIntoItsDarkSurroundings()
    {
        gl.Run(() =>
        {
            var (scene, effect, proxy) = Scene(Color.Black);
            using var _ = scene;
            // A colour of 8 is far above white, which leaves plenty of light to spread beyond the
            // quad.
            var bright = new Material(TestShaders.Flat("Test/PostBright")) { Color = new Color(8, 8, 8, 1) };
            var quad = scene.Add("bright", new Vector3(0, 0, 2), bright);
            // Halved so that the pixel twelve rows from the centre lies outside the quad.
            quad.Transform.LocalScale = new Vector3(0.5f);
            effect._bloomIntensity = 10f;
            scene.Frame();
            // Black without bloom, so any light found there later was spread by the effect.
            Assert.Equal(0, Pixel(scene.Target, 32, 20).R);

            proxy.BloomEnabled = true;
            scene.Frame();

            Assert.True(effect.bloomSupported);
            Assert.True(scene.Camera.AllowHDR);
            Assert.Equal(255, Pixel(scene.Target, 32, 32).R);
            Assert.InRange(Pixel(scene.Target, 32, 20).R, 8, 255);
        });
    }

    /// <summary>
    /// The first two rows show that a longer name starting with the model is matched too, while the
    /// shorter "vivo V3" must not be.
    /// </summary>
    [Theory]
    [InlineData("vivo V3M A", false)]
    [InlineData("vivo V3M Alpha", false)]
    [InlineData("vivo V3", true)]
    [InlineData("Kerno Desktop", true)]
    public void BloomStaysUnsupportedOnTheModelThatDrawsPackedFloatsWrongly(string model, bool supported)
    {
        gl.Run(() =>
        {
            var (scene, effect, proxy) = Scene(Color.Black);
            using var _ = scene;
            using var lua = new KernoEngine.Scripting.LuaState();
            lua.Expose(ScriptExposure.Configuration);
            try
            {
                // The model is set before bloom is switched on and the frame rendered, so the
                // support check sees it. It is global, hence the reset in the finally block.
                SystemInfo.DeviceModel = model;
                proxy.BloomEnabled = true;
                scene.Frame();

                // Reads the model through Lua to show that scripts see the replaced value as well.
                Assert.Equal(model, Prismel.Tests.Scripting.Reach.LuaResults.Join(lua.DoString("return KernoEngine.Core.SystemInfo.DeviceModel")));
                Assert.Equal(supported, effect.bloomSupported);
                // Without bloom support, HDR must stay off for the camera too.
                Assert.Equal(supported, scene.Camera.AllowHDR);
            }
            finally
            {
                SystemInfo.ResetDeviceModel();
            }
        });
    }

    /// <summary>A 256×16 lookup strip of 16 slices; <paramref name="map"/> gives each grid colour's output.</summary>
    static Texture2D LookupStrip(Func<Color32, Color32> map)
    {
        // Red runs along x within a slice, green along y and blue from slice to slice; × 17
        // stretches 0–15 to 0–255. The texel at x 37, y 3 lies in slice 2 and stands for red 5 ×
        // 17 = 85, green 51 and blue 34.
        var strip = new Texture2D(256, 16) { FilterMode = FilterMode.Bilinear };
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 256; x++)
                strip.SetPixel(x, y, map(new Color32((byte)(x % 16 * 17), (byte)(y * 17), (byte)(x / 16 * 17), 255)));
        strip.Apply();
        return strip;
    }

    [Fact]
    public void TheLookupStripMapsEveryColourOfThePicture()
    {
        gl.Run(() =>
        {
            var (scene, effect, proxy) = Scene(new Color(0.2f, 0.6f, 1f, 1f));
            using var _ = scene;
            using var identity = LookupStrip(c => c);
            using var inverse = LookupStrip(c => new Color32((byte)(255 - c.R), (byte)(255 - c.G), (byte)(255 - c.B), 255));
            effect._lutTexture = identity;
            proxy.LutEnabled = true;
            scene.Frame();
            var original = Pixel(scene.Target, 10, 10);
            // The identity strip must leave the background as it is: green 0.6 is 153, with three
            // steps allowed for filtering and rounding.
            Assert.InRange(original.G, 150, 156);

            effect._lutTexture = inverse;
            scene.Frame();
            var inverted = Pixel(scene.Target, 10, 10);
            // A colour and its inverse add up to 255, so the sum tests the mapping without knowing
            // the exact original.
            Assert.InRange(inverted.R + original.R, 252, 258);
            Assert.InRange(inverted.G + original.G, 252, 258);
            Assert.InRange(inverted.B + original.B, 252, 258);
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SunShaftsStayOffWhileTheCameraIsUnderWater(bool underWater)
    {
        gl.Run(() =>
        {
            var (scene, effect, proxy) = Scene(Color.Black);
            using var _ = scene;
            effect._sunTransform = new SceneObject("Sun in view").Transform;
            // Placed in front of the camera, so that being under water is the only reason left for
            // the shafts to stay off.
            effect._sunTransform.Position = new Vector3(0, 0, 10);
            proxy.SunShaftsEnabled = true;
            var water = new SceneObject("Lake", typeof(UnderWater)).GetComponent<UnderWater>()!;
            water.forceUnderWater = underWater;
            scene.Frame(2);
            try
            {
                // Confirms the static state first, so a wrong keyword below cannot be blamed on
                // the water not being detected.
                Assert.Equal(underWater, UnderWater.IsUnderWater);
                Assert.Equal(!underWater, effect.material!.IsKeywordEnabled(PostEffect.SunShaftsScreenKeyword));
            }
            finally { water.Enabled = false; }
        });
    }

    [Fact]
    public void RadialBlurLeavesTheCentreSharpAndSmearsTheEdgesTowardsIt()
    {
        gl.Run(() =>
        {
            var (scene, effect, proxy) = Scene(Color.Black);
            using var _ = scene;
            // The pipeline's context is needed by the direct call below, so a frame is rendered
            // first to have one.
            scene.Frame();
            // Columns alternately white and black: any smear along a row turns them grey.
            using var stripes = new Texture2D(64, 64) { FilterMode = FilterMode.Point };
            for (var y = 0; y < 64; y++)
                for (var x = 0; x < 64; x++)
                    stripes.SetPixel(x, y, x % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
            stripes.Apply();
            using var source = new RenderTexture(64, 64, 0) { FilterMode = FilterMode.Bilinear };
            using var destination = new RenderTexture(64, 64, 0);
            // OnRenderImage takes render textures, so the stripes are copied into one; point
            // filtering at equal size keeps the columns sharp.
            FullScreen.Blit(stripes, source, new Material(Shader.Find(RenderContext.BlitShaderName)!), 0);
            proxy.RadialBlurEnabled = true;

            effect.OnRenderImage(scene.Pipeline.Context!, source, destination);

            // Even columns are white and odd ones black, so 32 and 33 must keep their extremes at
            // the centre. Columns 0 and 63 began as white and black and must both end up grey.
            Assert.InRange(Pixel(destination, 32, 32).R, 251, 255);
            Assert.InRange(Pixel(destination, 33, 32).R, 0, 4);
            Assert.InRange(Pixel(destination, 0, 32).R, 40, 215);
            Assert.InRange(Pixel(destination, 63, 32).R, 40, 215);
            // Unbinds the target before the textures are disposed at the end of the scope, so the
            // device does not keep pointing at one of them.
            GraphicsDevice.Current.RenderTarget = null;
        });
    }
}
