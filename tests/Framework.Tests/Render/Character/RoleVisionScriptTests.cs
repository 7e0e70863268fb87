/*
 * Runs Lua chunks against role characters and animation components and compares what they return,
 * joined into one string, with fixed values. Each test builds its objects in C#, hands them over
 * as Lua globals, lets one chunk start the work, runs two frames through RoleScene and reads the
 * outcome in a second chunk. Globals set by the first chunk, such as vision or animator, are still
 * there for the second, so the order of the chunks matters.
 */
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Scripting;
using Prismel.Tests.Scripting.Reach;
using static Prismel.Tests.Render.Character.RoleScene;

namespace Prismel.Tests.Render.Character;

/// <summary>Role vision and the animation types as the scripts call them, through the bridge with the real exposure lists.</summary>
[Collection(RenderGLCollection.Name)]
public sealed class RoleVisionScriptTests : IDisposable
{
    readonly RoleScene _scene = new();
    readonly LuaState _lua = new();

    /// <summary>
    /// The types must be exposed before a chunk runs, since the chunks name them by path, as in
    /// Prismel.RoleVision.
    /// </summary>
    public RoleVisionScriptTests() => _lua.Expose(ScriptExposure.Configuration);

    public void Dispose()
    {
        _lua.Dispose();
        _scene.Dispose();
    }

    [Fact]
    public void ScriptsFlashACharacterFindItsBonesAndBindAnOutfit()
    {
        var (vision, body, bones) = NewRole();
        var outfitRoot = new SceneObject("Outfit");
        var outfitBones = Chain(outfitRoot.Transform, "Hips", "Spine", "Tail");
        var outfit = Skinned(outfitRoot.Transform, "Coat", outfitBones, new KernoEngine.Graphics.Material(RoleShader));
        _lua.Globals["hero"] = vision.SceneObject;
        _lua.Globals["outfit"] = outfitRoot;

        // The hero has no Tail, only the outfit's own skeleton does, so the lookup has to give nil
        // even after Bind.
        var found = _lua.DoString("""
            vision = hero:GetComponent(Prismel.RoleVision)
            vision:ApplyFlash(1, 1, 0.5, 0)
            vision:Bind(outfit)
            return vision:GetTransform('Hand').Name, vision:GetTransform('Tail') == nil
            """);
        // Two frames are half a second, half of the one-second flash, so the rim's alpha has gone
        // from 1 to 0.5 while its colour stays 1, 0.5, 0.
        _scene.Frames(2);
        var rim = _lua.DoString("local c = vision.rimColor return c.r, c.g, c.a, Prismel.RoleVision.IsRoleMaterial(vision.materials[0])");

        Assert.Equal("Hand,true", LuaResults.Join(found));
        Assert.Equal("1,0.5,0.5,true", LuaResults.Join(rim));
        Assert.Equal(new KernoEngine.Core.Color(1, 0.5f, 0, 0.5f), body.SharedMaterials[0]!.GetColor(ShaderID.RimColor));
        Assert.Equal(new Transform?[] { bones[0], bones[1], null }, outfit.Bones);
    }

    [Fact]
    public void ScriptsReadTheStatesOfAnimatorsAndLegacyPlayersAndSetAnimatorSpeeds()
    {
        var clip = new AnimationClip("Idle") { WrapMode = WrapMode.Loop };
        clip.SetTranslation("Bone", [0f, 1f], [System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitX]);
        var controller = new AnimatorController();
        controller.AddState("Idle", clip);
        var character = new SceneObject("Character", typeof(Animator), typeof(KernoEngine.Animation.Animation));
        new SceneObject("Bone").Transform.SetParent(character.Transform, worldPositionStays: false);
        character.GetComponent<Animator>()!.RuntimeAnimatorController = controller;
        var legacy = character.GetComponent<KernoEngine.Animation.Animation>()!;
        legacy.AddClip(clip, "Idle");
        _lua.Globals["character"] = character;

        _lua.DoString("""
            animator = character:GetComponent(KernoEngine.Animation.Animator)
            LuaBatchUtils.AnimatorSetSpeed({ animator }, 0.5)
            legacy = character:GetComponent(KernoEngine.Animation.Animation)
            legacy:Play('Idle')
            """);
        // Half a second passes: the animator at speed 0.5 covers 0.25 of the one-second clip, the
        // legacy player at its normal speed covers 0.5.
        _scene.Frames(2);
        var results = _lua.DoString("""
            local info = animator:GetCurrentAnimatorStateInfo()
            local state = LuaUtils.GetAnimatorState(legacy, 'Idle')
            return info:IsName('Idle'), info.NormalizedTime, state.WrapMode == KernoEngine.Animation.WrapMode.Loop, state.NormalizedTime,
              LuaUtils.GetAnimatorState(legacy, 'Fly') == nil, animator.Speed
            """);

        Assert.Equal("true,0.25,true,0.5,true,0.5", LuaResults.Join(results));
    }
}
