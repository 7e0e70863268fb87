/*
 * Checks the shader keywords, bloom pyramid depth and pass order behind PostEffect without drawing
 * anything. The keyword tests put a PostEffect on a camera object, create its material and read
 * the keywords, first from CreateMaterial and then after changes through the properties. The other
 * tests compare the result of PostEffectBloom.Levels with worked rows and look up shader passes by
 * name.
 */
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render.Post;

[Collection(StaticState.Name)]
public sealed class PostEffectKeywordTests : IDisposable
{
    /// <summary>
    /// Created with the test instance, so a loop is current before any test makes scene objects.
    /// </summary>
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();

    public void Dispose() => _loop.Dispose();

    // Switches: T tone mapping, S sun shafts, B bloom, R radial blur, L lookup, V vignetting, A saturation.
    [Theory]
    [InlineData("", ScreenBlendMode.Screen, "")]
    [InlineData("T", ScreenBlendMode.Screen, "TONEMAP_ON")]
    [InlineData("S", ScreenBlendMode.Screen, "SS_SCREEN")]
    [InlineData("S", ScreenBlendMode.Add, "SS_ADD")]
    [InlineData("B", ScreenBlendMode.Screen, "BLOOM_ON")]
    [InlineData("R", ScreenBlendMode.Screen, "RB_ON")]
    [InlineData("L", ScreenBlendMode.Screen, "LUT_ON")]
    [InlineData("V", ScreenBlendMode.Screen, "VIGN_ON")]
    [InlineData("A", ScreenBlendMode.Screen, "SAT_ON")]
    [InlineData("TBV", ScreenBlendMode.Screen, "BLOOM_ON TONEMAP_ON VIGN_ON")]
    [InlineData("TSBRLVA", ScreenBlendMode.Add, "BLOOM_ON LUT_ON RB_ON SAT_ON SS_ADD TONEMAP_ON VIGN_ON")]
    [InlineData("SRL", ScreenBlendMode.Screen, "LUT_ON RB_ON SS_SCREEN")]
    public void TheCompositeCarriesOneKeywordPerSwitchedEffect(string switches, ScreenBlendMode blend, string keywords)
    {
        var effect = new SceneObject("Camera", typeof(Camera)).AddComponent<PostEffect>();
        // Blend mode and switches are set before a material exists, so CreateMaterial alone has to
        // turn them into keywords.
        effect._sunShaftsScreenBlendMode = blend;
        Apply(effect, switches);
        Assert.True(effect.CreateMaterial());
        // Sorted because the order of keywords does not matter; the expected strings are therefore
        // written in ordinal order.
        Assert.Equal(keywords, string.Join(' ', effect.material!.ShaderKeywords.Order(StringComparer.Ordinal)));

        // Switching through the properties afterwards refreshes the material: all off, then the same again.
        Apply(effect, "");
        Assert.Empty(effect.material.ShaderKeywords);
        Apply(effect, switches);
        Assert.Equal(keywords, string.Join(' ', effect.material.ShaderKeywords.Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void AnUnknownBlendModeTurnsBothShaftKeywordsOffAndSaysSo()
    {
        var effect = new SceneObject("Camera", typeof(Camera)).AddComponent<PostEffect>();
        Assert.True(effect.CreateMaterial());
        // Switched on before the blend mode becomes unknown, so a shaft keyword set by the earlier
        // mode has to be cleared, not just left unset.
        effect.SunShaftsEnabled = true;
        var errors = new List<string>();
        void Capture(string text, string _, LogType type) { if (type == LogType.Error) errors.Add(text); }
        // The event is static, so the handler is removed in the finally block and cannot collect
        // messages from later tests.
        Log.MessageReceived += Capture;
        try
        {
            effect._sunShaftsScreenBlendMode = (ScreenBlendMode)7;
            // The blend mode is a plain field, so the keywords are refreshed by an explicit call
            // after it is written.
            effect.EnableShaderKeywords();
        }
        finally { Log.MessageReceived -= Capture; }

        Assert.DoesNotContain(PostEffect.SunShaftsScreenKeyword, effect.material!.ShaderKeywords);
        Assert.DoesNotContain(PostEffect.SunShaftsAddKeyword, effect.material.ShaderKeywords);
        Assert.Contains("7 not released", errors);
    }

    /// <summary>
    /// The rows agree with log2(width / 2) + diffusion - 10: its whole part, held to 1–16, is the
    /// level count and its fraction plus 0.5 the sample scale. For 1280 and 7 that is 9.32 + 7 - 10
    /// = 6.32, so 6 levels and 0.82. The last two rows reach the limits, with -6 raised to 1 and 17
    /// cut to 16.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 7f, 6, 0.82f)]
    [InlineData(64, 64, 7f, 2, 0.5f)]
    [InlineData(16, 16, 1f, 1, 0.5f)]
    [InlineData(4096, 4096, 16f, 16, 0.5f)]
    public void ThePyramidDepthFollowsThePictureSizeAndDiffusion(int width, int height, float diffusion, int levels, float sampleScale)
    {
        var (iterations, scale) = PostEffectBloom.Levels(width, height, diffusion);
        Assert.Equal(levels, iterations);
        Assert.Equal(sampleScale, scale, 0.01f);
    }

    /// <summary>
    /// Drawing uses the pass index, so reordering passes in a shader without changing these
    /// constants would run the wrong step.
    /// </summary>
    [Theory]
    [InlineData(PostEffect.ShaderName, "Composite", PostEffect.CompositePass)]
    [InlineData(PostEffect.ShaderName, "ShaftBlur", PostEffect.ShaftBlurPass)]
    [InlineData(PostEffect.ShaderName, "ShaftMask", PostEffect.ShaftMaskPass)]
    [InlineData(PostEffect.BloomShaderName, "Prefilter", PostEffectBloom.PrefilterPass)]
    [InlineData(PostEffect.BloomShaderName, "Downsample", PostEffectBloom.DownsamplePass)]
    [InlineData(PostEffect.BloomShaderName, "Upsample", PostEffectBloom.UpsamplePass)]
    public void TheShadersHoldThePassesTheStepsDrawByIndex(string shader, string pass, int index)
    {
        var found = ShaderCache.Find(shader)!;
        Assert.False(found.IsError);
        Assert.Equal(3, found.PassCount);
        Assert.Equal(index, found.FindPass(pass));
    }

    /// <summary>
    /// Writes every switch, on or off, so the outcome does not depend on earlier calls and an empty
    /// string turns all seven off.
    /// </summary>
    static void Apply(PostEffect effect, string switches)
    {
        effect.TonemapEnabled = switches.Contains('T');
        effect.SunShaftsEnabled = switches.Contains('S');
        effect.BloomEnabled = switches.Contains('B');
        effect.RadialBlurEnabled = switches.Contains('R');
        effect.LutEnabled = switches.Contains('L');
        effect.VignettingEnabled = switches.Contains('V');
        effect.SaturationEnable = switches.Contains('A');
    }
}
