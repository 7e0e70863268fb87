/*
 * Checks what RoleVision does to a character's materials and bones: transparency and dissolve
 * fades, rim light and flashes, configured effects, lookup of transforms by name and binding of
 * outfits. A test gets a character from RoleScene, calls the component, advances time in frames of
 * a quarter second and reads the shared materials, keywords and fade states back. The expected
 * values are therefore multiples of the frame time over the fade time. RoleEffectConfig.config is
 * static, so the test that sets it also has to clear it.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using static Prismel.Tests.Render.Character.RoleScene;

namespace Prismel.Tests.Render.Character;

[Collection(RenderGLCollection.Name)]
public sealed class RoleVisionTests : IDisposable
{
    readonly RoleScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The body made by NewRole carries two materials: slot 0 has a role shader, slot 1 does not.
    /// Slot 1 is read to show that an effect leaves it alone.
    /// </summary>
    static Material Role(SkinnedMeshRenderer body) => body.SharedMaterials[0]!;
    static Material Other(SkinnedMeshRenderer body) => body.SharedMaterials[1]!;

    /// <summary>
    /// The alpha moves by a quarter per frame of a one-second fade, and reaching the end writes no
    /// further value. A fade-out thus stays at the 0.25 of its third frame and keeps its state and
    /// screen door, while a fade-in stops at 0.75, drops the keyword and returns to None. With a
    /// fade time of zero the first frame ends the fade at alpha 1.
    /// </summary>
    public static TheoryData<bool, float, int, float, bool, FadeState> Transparency => new()
    {
        // Fade in?, fade time, frames of a quarter second, then: the alpha of "_Color", screen door on, the state.
        { false, 1f, 1, 0.75f, true, FadeState.FadeOut },
        { false, 1f, 2, 0.5f, true, FadeState.FadeOut },
        { false, 1f, 6, 0.25f, true, FadeState.FadeOut },
        { true, 1f, 2, 0.5f, true, FadeState.FadeIn },
        { true, 1f, 4, 0.75f, false, FadeState.None },
        { true, 0f, 1, 1f, false, FadeState.None },
    };

    [Theory]
    [MemberData(nameof(Transparency))]
    public void TransparencyFadesTheColoursAlphaBehindTheScreenDoor(bool fadeIn, float fadeTime, int frames, float alpha, bool screenDoor, FadeState state)
    {
        var (vision, body, _) = NewRole();
        if (fadeIn) vision.FadeInTransparent(fadeTime);
        else vision.FadeOutTransparent(fadeTime);
        // The keyword has to be on from the call itself, before a frame has run.
        Assert.True(Role(body).IsKeywordEnabled(KeywordStrings.ScreenDoor));
        _scene.Frames(frames);
        Assert.Equal(alpha, Role(body).GetColor(ShaderID.Color).A, 5);
        Assert.Equal(screenDoor, Role(body).IsKeywordEnabled(KeywordStrings.ScreenDoor));
        Assert.Equal(state, vision.transparentFadeState);
        // The second material has no role shader, so it keeps its alpha and is missing from
        // vision.materials.
        Assert.Equal(1f, Other(body).GetColor(ShaderID.Color).A);
        Assert.Single(vision.materials);
    }

    /// <summary>
    /// With no frame run, the rows show what the call itself leaves: 1 for a fade-out, 0 for a
    /// fade-in. The first frame then puts the running value there, 0.25 or 0.75. As with
    /// transparency the end value is not written, so the last one before it stays: 0.75 after six
    /// frames out, 0.25 after four frames in.
    /// </summary>
    public static TheoryData<bool, int, float, bool, FadeState> Dissolve => new()
    {
        // Fade in?, frames of a quarter second over a one-second dissolve, then: "_DissolveAmount", its keyword, the state.
        { false, 0, 1f, true, FadeState.FadeOut },
        { false, 1, 0.25f, true, FadeState.FadeOut },
        { false, 6, 0.75f, true, FadeState.FadeOut },
        { true, 0, 0f, true, FadeState.FadeIn },
        { true, 1, 0.75f, true, FadeState.FadeIn },
        { true, 4, 0.25f, false, FadeState.None },
    };

    [Theory]
    [MemberData(nameof(Dissolve))]
    public void DissolveMovesTheAmountOverItsTime(bool fadeIn, int frames, float amount, bool keyword, FadeState state)
    {
        var (vision, body, _) = NewRole();
        if (fadeIn) vision.FadeInDissolve(1f);
        else vision.FadeOutDissolve(1f);
        _scene.Frames(frames);
        Assert.Equal(amount, Role(body).GetFloat(ShaderID.DissolveAmount), 5);
        Assert.Equal(keyword, Role(body).IsKeywordEnabled(KeywordStrings.Dissolve));
        Assert.Equal(state, vision.dissloveFadeState);
        Assert.False(Other(body).IsKeywordEnabled(KeywordStrings.Dissolve));
    }

    /// <summary>
    /// HasProperty still being false after a frame shows that the fade does not add the property to
    /// a material whose shader lacks it.
    /// </summary>
    [Fact]
    public void AMaterialWithoutAnAmountGetsTheKeywordOnly()
    {
        var root = new SceneObject("Ghost");
        var bones = Chain(root.Transform, "Hips");
        var body = Skinned(root.Transform, "Body", bones, new Material(PlainRoleShader));
        var vision = root.AddComponent<RoleVision>();
        vision.FadeOutDissolve(1f);
        _scene.Frames(1);
        Assert.True(Role(body).IsKeywordEnabled(KeywordStrings.Dissolve));
        Assert.False(Role(body).HasProperty(ShaderID.DissolveAmount));
    }

    /// <summary>
    /// Dissolve and transparency exclude each other: starting one resets the other's state and
    /// keyword at once, with no frame in between. Disabling the component has to leave no dissolve
    /// or rim state behind and bring the rim's alpha to 0.
    /// </summary>
    [Fact]
    public void EachFadeStopsTheOtherAndSwitchingOffStopsEverything()
    {
        var (vision, body, _) = NewRole();
        vision.FadeOutDissolve(1f);
        vision.FadeOutTransparent(1f);
        Assert.Equal(FadeState.None, vision.dissloveFadeState);
        Assert.False(Role(body).IsKeywordEnabled(KeywordStrings.Dissolve));
        vision.FadeInDissolve(1f);
        Assert.Equal(FadeState.None, vision.transparentFadeState);
        Assert.False(Role(body).IsKeywordEnabled(KeywordStrings.ScreenDoor));
        vision.ApplyFlash(1f, 1, 0, 0);
        vision.Enabled = false;
        Assert.Equal((FadeState.None, FadeState.None), (vision.dissloveFadeState, vision.rimFadeState));
        Assert.False(Role(body).IsKeywordEnabled(KeywordStrings.Dissolve));
        Assert.Equal(0f, Role(body).GetColor(ShaderID.RimColor).A);
    }

    /// <summary>
    /// Two frames are half of the one-second fade. The end is compared without a tolerance, because
    /// the rim, unlike the other two fades, has to write its final alpha of 1. The fade-out then
    /// halves the alpha in one frame, 0.25 of 0.5 seconds, and DisableRim cuts it short.
    /// </summary>
    [Fact]
    public void ARimFadesInToHalfAtHalfTimeAndExactlyFullAtTheEnd()
    {
        var (vision, body, _) = NewRole();
        vision.FadeInRim(1f, 0.2f, 0.4f, 0.6f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), Role(body).GetColor(ShaderID.RimColor));
        _scene.Frames(2);
        Assert.Equal(0.5f, Role(body).GetColor(ShaderID.RimColor).A, 5);
        _scene.Frames(2);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), Role(body).GetColor(ShaderID.RimColor));
        Assert.Equal(FadeState.None, vision.rimFadeState);
        vision.FadeOutRim(0.5f);
        _scene.Frames(1);
        Assert.Equal(0.5f, vision.rimColor.A, 5);
        vision.DisableRim();
        Assert.Equal(0f, Role(body).GetColor(ShaderID.RimColor).A);
        Assert.Equal(FadeState.None, vision.rimFadeState);
    }

    /// <summary>
    /// The fade-in has run for only a quarter of its time when the flash starts, yet the flash
    /// begins at alpha 1 and falls to 0 over two frames.
    /// </summary>
    [Fact]
    public void AFlashDuringARimFadeInTakesItsColourAndFadesOutFromFull()
    {
        var (vision, body, _) = NewRole();
        vision.FadeInRim(1f, 1, 1, 1);
        _scene.Frames(1);
        vision.ApplyFlash(0.5f, 1, 0, 0);
        Assert.Equal(new Color(1, 0, 0, 1), Role(body).GetColor(ShaderID.RimColor));
        _scene.Frames(1);
        Assert.Equal(new Color(1, 0, 0, 0.5f), Role(body).GetColor(ShaderID.RimColor));
        _scene.Frames(1);
        Assert.Equal(new Color(1, 0, 0, 0), Role(body).GetColor(ShaderID.RimColor));
        Assert.Equal(FadeState.None, vision.rimFadeState);
        // SetRimColor alone leaves the material as it was; the new colour reaches it with the
        // following SetRimIntensity.
        vision.SetRimColor(0, 1, 0);
        Assert.Equal(new Color(1, 0, 0, 0), Role(body).GetColor(ShaderID.RimColor));
        vision.SetRimIntensity(0.3f);
        Assert.Equal(new Color(0, 1, 0, 0.3f), Role(body).GetColor(ShaderID.RimColor));
    }

    /// <summary>
    /// AddComponent already finds no renderers, so the component is off before any frame. The calls
    /// in between must simply not throw, and the lookup of bones has to work although the component
    /// is disabled.
    /// </summary>
    [Fact]
    public void ACharacterWithoutRenderersSwitchesItsComponentOffAndStillAnswers()
    {
        var root = new SceneObject("Empty");
        Chain(root.Transform, "Hips");
        var vision = root.AddComponent<RoleVision>();
        Assert.False(vision.Enabled);
        vision.FadeOutTransparent(1f);
        vision.FadeInDissolve(1f);
        vision.ApplyFlash(1f, 1, 0, 0);
        vision.ApplyEffect(0);
        vision.DisableAllEffects();
        Assert.Empty(vision.materials);
        Assert.Equal("Hips", vision.GetTransform("Hips")!.Name);
        Assert.Null(vision.GetTransform("Tail"));
    }

    [Fact]
    public void RoleMaterialsAreThoseWhoseShaderIsARoleShader()
    {
        var (_, body, _) = NewRole();
        Assert.True(RoleVision.IsRoleMaterial(Role(body)));
        Assert.False(RoleVision.IsRoleMaterial(Other(body)));
        // The answer is kept in a static dictionary under the shader's instance id, so materials
        // that share a shader share one entry.
        Assert.True(RoleVision.roleMaterialDict[Role(body).Shader.InstanceId]);
    }

    [Fact]
    public void TwoTransformsOfOneNameFindTheFirstCollected()
    {
        var root = new SceneObject("Hero");
        var bones = Chain(root.Transform, "Hips", "Hand");
        // This Hand goes under Hips after the first one, so the name has two candidates and the
        // earlier must win.
        var second = Chain(bones[0], "Hand")[0];
        Skinned(root.Transform, "Body", bones, new Material(RoleShader));
        var vision = root.AddComponent<RoleVision>();
        Assert.Same(bones[1], vision.GetTransform("Hand"));
        Assert.NotSame(second, vision.GetTransform("Hand"));
    }

    /// <summary>An outfit loaded apart from the character, on a skeleton of its own that has one bone the character lacks.</summary>
    static SkinnedMeshRenderer Outfit(out SceneObject root)
    {
        root = new SceneObject("Outfit");
        var bones = Chain(root.Transform, "Hips", "Spine", "Tail");
        var outfit = Skinned(root.Transform, "Coat", bones, new Material(RoleShader));
        // The binding test reads Bounds to see where the skinned vertices went, which needs bounds
        // that follow the bones.
        outfit.UpdateWhenOffscreen = true;
        return outfit;
    }

    /// <summary>
    /// The four forms pass different kinds of argument to Bind and must end in the same bones.
    /// Matching goes by name: Hips and Spine become the character's, while Tail has no match and
    /// leaves null in its slot, so the array keeps its length and order.
    /// </summary>
    [Theory]
    [InlineData("object")]
    [InlineData("renderer")]
    [InlineData("components")]
    [InlineData("vision")]
    public void ABoundOutfitFollowsTheCharactersBonesAndLeavesMissingOnesEmpty(string form)
    {
        var (vision, _, bones) = NewRole();
        var outfit = Outfit(out var outfitRoot);
        switch (form)
        {
            case "object": vision.Bind(outfitRoot); break;
            case "renderer": vision.Bind(outfit); break;
            case "components": vision.Bind([outfitRoot.Transform, outfit]); break;
            default: vision.Bind(outfitRoot.AddComponent<RoleVision>()); break;
        }
        Assert.Equal(new Transform?[] { bones[0], bones[1], null }, outfit.Bones);
        Assert.Same(bones[0], outfit.RootBone);
        // The names recorded from the outfit's own skeleton stay complete, Tail included, though
        // its slot in Bones is now null.
        Assert.Equal(["Hips", "Spine", "Tail"], outfit.GetComponent<SkinnedMeshData>()!.boneNames);

        // The coat's vertex on the spine goes where the character's spine goes.
        bones[1].LocalPosition = new Vector3(2, 1, 0);
        Assert.Equal(2f, outfit.Bounds.Max.X, 4);
        bones[1].LocalPosition = new Vector3(-3, 1, 0);
        Assert.Equal(-3f, outfit.Bounds.Min.X, 4);
    }

    /// <summary>
    /// Init must cope with an object that has no renderer, giving a null root name and an empty
    /// list of bones, and with a renderer whose RootBone is null. Binding such an outfit has no
    /// root name to look up, so its RootBone stays null.
    /// </summary>
    [Fact]
    public void SkinnedMeshDataRecordsNothingWithoutARendererOrRootBone()
    {
        var data = new SceneObject("Bare").AddComponent<SkinnedMeshData>();
        data.Init();
        Assert.Null(data.rootBoneName);
        Assert.Empty(data.boneNames);
        var outfit = Outfit(out _);
        outfit.RootBone = null;
        var recorded = outfit.SceneObject.AddComponent<SkinnedMeshData>();
        recorded.Init();
        Assert.Null(recorded.rootBoneName);
        var (vision, _, _) = NewRole();
        vision.Bind(outfit);
        Assert.Null(outfit.RootBone);
    }

    [Fact]
    public void ConfiguredEffectsReplaceOrAddMaterialsAndAreUndone()
    {
        var (vision, body, _) = NewRole();
        var (replace, add) = (new Material(RoleShader) { Name = "Stone" }, new Material(RoleShader) { Name = "Glow" });
        var config = new SceneObject("Config").AddComponent<RoleEffectConfig>();
        // An effect is addressed by its position in this array: 0 replaces, 1 adds.
        config.datas = [new EffectData { name = "stone", effectType = EffectType.Replace, material = replace }, new EffectData { name = "glow", effectType = EffectType.Add, material = add }];
        // The configuration is static and outlives the test, so the finally block has to clear it
        // or later tests would see these effects.
        RoleEffectConfig.config = config;
        try
        {
            vision.ApplyEffect(0);
            // These are the renderer's own materials, which the checks below expect back whenever
            // a replacement ends.
            var own = vision.roleRenderers.Single().defaultMaterials;
            Assert.Same(vision.materials[0], own[0]);
            Assert.Null(RoleEffectConfig.GetData(2));
            Assert.Null(RoleEffectConfig.GetData(-1));

            // One replacement material fills both slots, the one without a role shader too.
            Assert.Equal(new[] { replace, replace }, body.SharedMaterials);
            // Changing to another effect first undoes the replacement. An added effect leaves the
            // materials alone and sits in a RoleEffect component on the body, which knows of the
            // two submeshes.
            vision.ApplyEffect(1);
            Assert.Equal(own, body.SharedMaterials);
            var effect = body.GetComponent<RoleEffect>()!;
            Assert.True(effect.Enabled);
            Assert.Same(add, effect.material);
            Assert.Equal(2, effect.subMeshCount);

            vision.DisableEffect();
            Assert.False(effect.Enabled);
            Assert.False(vision.effectEnabled);
            vision.ApplyEffect(0);
            // Starting a fade has to bring the own materials back, because the fade works on those
            // and not on the replacement.
            vision.FadeOutTransparent(1f);
            Assert.Equal(own, body.SharedMaterials);
            // No data lies at index 7: the effect counts as enabled, but the materials stay the
            // renderer's own.
            vision.ApplyEffect(7);
            Assert.True(vision.effectEnabled);
            Assert.Equal(own, body.SharedMaterials);
        }
        finally
        {
            RoleEffectConfig.config = null;
        }
    }
}
