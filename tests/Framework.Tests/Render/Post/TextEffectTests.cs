/*
 * Checks how TextEffect turns its look fields into properties, keywords and render queue of a text
 * material. Nothing is written until ApplyEffect runs, so each test sets fields, applies, then
 * reads the label's material. With the static useCache on, each component keeps one material per
 * look in its materials collection; with it off, the label's own copy is changed instead. The
 * _font material stands behind every label, which lets the tests see whether a look leaks into the
 * shared material.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Scripting;
using KernoEngine.UI;
using Prismel.Tests.Scripting.Reach;

namespace Prismel.Tests.Render.Post;

/// <summary>Text looks written into the distance-field text shader's materials, shared per look when asked.</summary>
[Collection(StaticState.Name)]
public sealed class TextEffectTests : IDisposable
{
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();
    readonly Material _font = new(Shader.Find("UI/Distance Field")!) { Name = "Font" };

    /// <summary>
    /// useCache is static and is switched on by two of the tests, one of them from Lua, so it must
    /// be cleared or the uncached tests would depend on run order.
    /// </summary>
    public void Dispose()
    {
        TextEffect.useCache = false;
        _loop.Dispose();
    }

    (Text Label, TextEffect Effect) Label(string name = "Label")
    {
        var label = new SceneObject(name, typeof(RectTransform)).AddComponent<Text>();
        // The font material is assigned before the TextEffect is added, so the effect finds it in
        // place.
        label.FontSharedMaterial = _font;
        return (label, label.SceneObject.AddComponent<TextEffect>());
    }

    [Fact]
    public void WithTheCacheOnEqualLooksShareOneMaterialWithinAComponentButNotAcrossComponents()
    {
        TextEffect.useCache = true;
        var (label, effect) = Label();
        var (other, otherEffect) = Label("Other");

        // The thickness goes 0.3, 0, 0.3. The third apply must find the first material again,
        // which leaves two cached entries and not three.
        effect.outlineThickness = 0.3f;
        effect.ApplyEffect();
        var outlined = label.FontSharedMaterial;
        effect.outlineThickness = 0;
        effect.ApplyEffect();
        var plain = label.FontSharedMaterial;
        effect.outlineThickness = 0.3f;
        effect.ApplyEffect();
        otherEffect.outlineThickness = 0.3f;
        otherEffect.ApplyEffect();

        Assert.Same(outlined, label.FontSharedMaterial);
        Assert.NotSame(outlined, plain);
        Assert.Equal(2, effect.materials.Count);
        Assert.NotSame(outlined, other.FontSharedMaterial);
        // The hash comes from the look and not from the component, so it is equal for both effects
        // even though their materials differ. It cannot be used to tell whether two labels share a
        // material.
        Assert.Equal(effect.GetMaterialHashCode(), otherEffect.GetMaterialHashCode());
        Assert.Equal((0.3f, 0f, 0f), (outlined!.GetFloat("_OutlineWidth"), plain!.GetFloat("_OutlineWidth"), _font.GetFloat("_OutlineWidth")));
    }

    [Fact]
    public void WithoutTheCacheTheLabelsOwnCopyTakesTheLookAndTheSharedMaterialStaysAsItWas()
    {
        var (label, effect) = Label();
        effect.faceColor = Color.Red;
        effect.faceSoftness = 0.25f;
        effect.ApplyEffect();

        Assert.NotSame(_font, label.FontSharedMaterial);
        // Face softness lands in the shader's _OutlineSoftness property. The 0.15 dilation is not
        // set by this test, so it pins a default that shows up when a look is applied.
        Assert.Equal((Color.Red, 0.25f, 0.15f), (label.FontMaterial!.GetColor("_FaceColor"), label.FontMaterial.GetFloat("_OutlineSoftness"), label.FontMaterial.GetFloat("_FaceDilate")));
        Assert.Equal(Color.White, _font.GetColor("_FaceColor"));
        Assert.Empty(effect.materials);
    }

    [Theory]
    [InlineData(UnderlayType.Off, "", 0f)]
    [InlineData(UnderlayType.On, "UNDERLAY_ON", -2f)]
    [InlineData(UnderlayType.Inner, "UNDERLAY_INNER", -2f)]
    public void TheUnderlayTypePicksTheKeywordAndOnlyAnUnderlayWritesItsProperties(UnderlayType type, string keyword, float offsetY)
    {
        var (label, effect) = Label();
        // UNDERLAY_ON is enabled beforehand, so the Inner row must drop it as well as add its own
        // keyword: the joined list has to equal UNDERLAY_INNER alone. The Off row keeps offset 0
        // although the field is set to -2.
        label.FontMaterial!.EnableKeyword("UNDERLAY_ON");
        effect.underlayType = type;
        effect.underlayOffsetY = -2;
        effect.ApplyEffect();

        Assert.Equal(keyword, string.Join(' ', label.FontMaterial.ShaderKeywords));
        Assert.Equal(offsetY, label.FontMaterial.GetFloat("_UnderlayOffsetY"));
    }

    /// <summary>
    /// Both -1 and 0 leave the material's own queue of 3000 in place; 3100 replaces it.
    /// </summary>
    [Theory]
    [InlineData(-1, 3000)]
    [InlineData(0, 3000)]
    [InlineData(3100, 3100)]
    public void OnlyAPositiveRenderQueueOverridesTheMaterials(int renderQueue, int expected)
    {
        var (label, effect) = Label();
        effect.renderQueue = renderQueue;
        effect.ApplyEffect();
        Assert.Equal(expected, label.FontMaterial!.RenderQueue);
    }

    [Fact]
    public void AScriptSetsALookAppliesItAndReadsItsHash()
    {
        using var lua = new LuaState();
        lua.Expose(ScriptExposure.Configuration);
        var (label, effect) = Label();
        // The script receives the scene object and looks up both components itself, which also
        // covers GetComponent with exposed types.
        lua.Globals["label"] = label.SceneObject;

        var results = LuaResults.Join(lua.DoString("""
            Prismel.TextEffect.useCache = true
            local effect = label:GetComponent(Prismel.TextEffect)
            effect.outlineThickness = 0.5
            effect.underlayType = Prismel.UnderlayType.Inner
            effect.renderQueue = 3200
            effect:ApplyEffect()
            local material = effect:GetMaterial(effect:CreateMaterial(label:GetComponent(KernoEngine.UI.Text).FontSharedMaterial))
            effect:SetMaterialProperty(material)
            return effect:GetMaterialHashCode(), material.RenderQueue, material:IsKeywordEnabled("UNDERLAY_INNER")
            """));

        // The hash is computed once in Lua and once in C#, and both must print the same number.
        Assert.Equal($"{effect.GetMaterialHashCode()},3200,true", results);
        // The script calls ApplyEffect and then GetMaterial with an unchanged look, so the cache
        // must still hold a single entry.
        Assert.Single(effect.materials);
        Assert.Equal(0.5f, label.FontSharedMaterial!.GetFloat("_OutlineWidth"));
    }
}
