/*
 * Checks UIPostProcess, which applies bloom and tone mapping to an interface picture through
 * shader keywords on its material. The first two tests look at when the keywords change: at once
 * if a material is set, otherwise on UpdateKeywords. The other two render a small picture twice,
 * without and then with one effect, and compare pixels. Each test calls Destroy on the process it
 * made, which also lets go of the material.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Scripting;
using Prismel.Tests.Scripting.Reach;

namespace Prismel.Tests.Render.Post;

[Collection(RenderGLCollection.Name)]
public sealed class UIPostProcessTests(RenderGL gl)
{
    /// <summary>A transparent interface picture with one bright 8×8 square in its middle.</summary>
    static RenderTexture Picture(Color square)
    {
        // The half-float format keeps colours above 1, which the bloom test needs for its
        // brightness of 6.
        var picture = new RenderTexture(64, 64, 0, RenderTextureFormat.RgbaHalf) { Name = "Interface picture" };
        var device = GraphicsDevice.Current;
        device.RenderTarget = picture;
        device.Clear(new Color(0, 0, 0, 0), null);
        // The square covers pixels 28 to 35 on both axes. That is symmetric in a 64-pixel picture,
        // so the sampled points hold whichever way up the image is read.
        device.Clear(square, null, new RectInt(28, 28, 8, 8));
        // The target is released before the picture is handed on as a source.
        device.RenderTarget = null;
        return picture;
    }

    /// <summary>
    /// The material is set from the start, so switching an effect changes its keywords straight
    /// away.
    /// </summary>
    static UIPostProcess Process() => new() { material = new Material(Shader.Find(UIPostProcess.ShaderName)!), support = true, intensity = 10f };

    /// <summary>
    /// The third row turns bloom off again while tone mapping is on, so clearing one keyword must
    /// leave the other. The last row shows that enabled alone sets neither.
    /// </summary>
    [Theory]
    [InlineData("post.BloomEnabled = true", true, false)]
    [InlineData("post.ToneEnabled = true", false, true)]
    [InlineData("post.BloomEnabled = true post.ToneEnabled = true post.BloomEnabled = false", false, true)]
    [InlineData("post.enabled = true", false, false)]
    public void ScriptsSwitchTheKeywordsOfTheMaterial(string script, bool bloom, bool tone)
    {
        gl.Run(() =>
        {
            using var loop = new FeatureScene();
            using var lua = new LuaState();
            lua.Expose(ScriptExposure.Configuration);
            var post = Process();
            lua.Globals["post"] = post;

            lua.DoString(script);

            Assert.Equal((bloom, tone), (post.material!.IsKeywordEnabled(UIPostProcess.BloomKeyword), post.material.IsKeywordEnabled(UIPostProcess.TonemapKeyword)));
            Assert.Equal(post.enabled, LuaResults.Join(lua.DoString("return post:EnabledInternal()")) == "true");
            post.Destroy();
        });
    }

    [Fact]
    public void KeywordsWaitForTheMaterialUntilUpdated()
    {
        gl.Run(() =>
        {
            using var loop = new FeatureScene();
            // Bloom is switched on while material is still null. The flag is remembered, but
            // assigning a material does not apply it; that takes the UpdateKeywords call.
            var post = new UIPostProcess { BloomEnabled = true };
            post.material = new Material(Shader.Find(UIPostProcess.ShaderName)!);
            var before = post.material.IsKeywordEnabled(UIPostProcess.BloomKeyword);

            post.UpdateKeywords();

            Assert.False(before);
            Assert.True(post.material.IsKeywordEnabled(UIPostProcess.BloomKeyword));
            post.Destroy();
            Assert.Null(post.material);
        });
    }

    [Fact]
    public void BloomGlowsAroundABrightWidgetAndLeavesTheRestTransparent()
    {
        gl.Run(() =>
        {
            using var loop = new FeatureScene();
            using var picture = Picture(new Color(6, 6, 6, 1));
            using var plain = new RenderTexture(64, 64, 0);
            using var bloomed = new RenderTexture(64, 64, 0);
            var post = Process();
            post.bloomParam.Y = 0.75f;
            post.Render(picture, plain);
            post.BloomEnabled = true;
            post.Render(picture, bloomed);

            // Row 24 lies four pixels outside the square, so it is empty in the plain picture and
            // any colour or alpha there comes from the glow. Pixel (1, 1) is far enough away to
            // stay fully transparent.
            var nearPlain = FeatureScene.Pixel(plain, 32, 24);
            var nearBloomed = FeatureScene.Pixel(bloomed, 32, 24);
            Assert.Equal(new Color32(0, 0, 0, 0), nearPlain);
            Assert.InRange(nearBloomed.R, 10, 255);
            Assert.InRange(nearBloomed.A, 10, 255);
            Assert.Equal(new Color32(0, 0, 0, 0), FeatureScene.Pixel(bloomed, 1, 1));
            Assert.Equal(255, FeatureScene.Pixel(bloomed, 32, 32).R);
            // Only the strength is the record's; the rest of its stored bloom parameters stay as they were.
            Assert.Equal(MathF.Pow(2, 1) - 1, post.bloomParam.X, 4);
            Assert.Equal(0.75f, post.bloomParam.Y);
            // Render must not leave its bloom texture bound to the material afterwards.
            Assert.Null(post.material!.GetTexture("_BloomTex"));
            post.Destroy();
        });
    }

    [Fact]
    public void ToneMappingRollsBrightValuesOffBelowWhite()
    {
        gl.Run(() =>
        {
            using var loop = new FeatureScene();
            using var picture = Picture(new Color(0.9f, 0.9f, 0.9f, 1));
            using var plain = new RenderTexture(64, 64, 0);
            using var toned = new RenderTexture(64, 64, 0);
            var post = Process();
            post.Render(picture, plain);
            post.ToneEnabled = true;
            post.Render(picture, toned);

            // 0.9 × 255 is 229.5, and the range leaves a little room for rounding.
            Assert.InRange(FeatureScene.Pixel(plain, 32, 32).R, 228, 231);
            // The filmic curve at 0.9: (0.9 (2.51·0.9 + 0.03)) / (0.9 (2.43·0.9 + 0.59) + 0.14) ≈ 0.79.
            Assert.InRange(FeatureScene.Pixel(toned, 32, 32).R, 198, 205);
            // The curve acts on colour alone, so an opaque pixel must stay opaque.
            Assert.Equal(255, FeatureScene.Pixel(toned, 32, 32).A);
            post.Destroy();
        });
    }
}
