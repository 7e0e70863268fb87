/*
 * Drives each effect modifier on a hand-stepped clock and compares what it wrote to materials,
 * property blocks or transforms with values worked out from its curve or gradient. Each test adds
 * a modifier through the rig, which configures it before it wakes, then runs a number of frames
 * and reads the result. The frame count matters because some modifiers advance their clock before
 * reading the curve and others after, which shifts the expected value by one frame. Several tests
 * also check that shared materials stay unchanged and that disabling undoes the effect.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel.Tests.Effects;

public sealed class ModifierTests : IDisposable
{
    readonly ModifierRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Reads the renderer's Materials, not SharedMaterials: the modifiers write to these instances,
    /// while the material passed in keeps its values.
    /// </summary>
    static Material Own<T>(T modifier, int index = 0) where T : Component => modifier.GetComponent<Renderer>()!.Materials[index]!;

    static Gradient Ramp(Color start, Color end)
    {
        var gradient = new Gradient();
        // Colour keys get alpha 1 because alpha runs on its own keys; both ramps go from time 0 to
        // time 1.
        gradient.SetKeys([new GradientColorKey(start with { A = 1 }, 0), new GradientColorKey(end with { A = 1 }, 1)],
            [new GradientAlphaKey(start.A, 0), new GradientAlphaKey(end.A, 1)]);
        return gradient;
    }

    /// <summary>
    /// The tolerance absorbs rounding from summed frame times and curve evaluation.
    /// </summary>
    static void Near(float expected, float actual, string what) => Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    static void Near(Vector4 expected, Vector4 actual, string what) => Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    // A fall from 1 to 0 over a life of 1 s, read in frames of 0.25 s; the clock runs first, then the curve is read.
    [Theory]
    [InlineData(CurveWrapMode.Clamp, 1, 0.75f)]
    [InlineData(CurveWrapMode.Clamp, 3, 0.25f)]
    [InlineData(CurveWrapMode.Clamp, 8, 0f)]
    [InlineData(CurveWrapMode.Loop, 5, 0.75f)]
    [InlineData(CurveWrapMode.Loop, 7, 0.25f)]
    public void AlphaFollowsItsCurveThenHoldsItOrRepeatsWhenTheCurveLoops(CurveWrapMode postWrap, int frames, float alpha)
    {
        // The value is 1 - t, with t = frames * 0.25: three frames give 0.25, and eight are past
        // the end and hold 0. When looping, five frames give t = 1.25, which wraps to 0.25 and
        // reads 0.75.
        var curve = AnimationCurve.Linear(0, 1, 1, 0);
        curve.PostWrapMode = postWrap;
        var shared = ModifierRig.Transparent(new Color(0.2f, 0.4f, 0.6f, 1));
        var modifier = _rig.Add<AlphaModifier>(m => m.alpha = curve, materials: shared);

        _rig.Frames(frames, 0.25f);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1), shared.Color);
        var color = Own(modifier).Color;
        Near(alpha, color.A, "alpha");
        Assert.Equal((0.2f, 0.4f, 0.6f), (color.R, color.G, color.B));
        // The modifier rewrites the wrap modes on the very curve it was given: Clamp becomes
        // ClampForever, Loop is kept and also sets isLoop.
        Assert.Equal(CurveWrapMode.ClampForever, curve.PreWrapMode);
        Assert.Equal(postWrap == CurveWrapMode.Loop ? CurveWrapMode.Loop : CurveWrapMode.ClampForever, curve.PostWrapMode);
        Assert.Equal(postWrap == CurveWrapMode.Loop, modifier.isLoop);
    }

    [Fact]
    public void AlphaSkipsOpaqueMaterialsAndWithChildrenReachesTheirRimColourToo()
    {
        var curve = AnimationCurve.Constant(0, 1, 0.3f);
        var parent = _rig.Add<AlphaModifier>(m => (m.alpha, m.includeChildren) = (curve, true), materials: ModifierRig.Opaque(Color.White));
        // Switched off while the child is attached, because the materials are gathered on
        // enabling; the child's would otherwise be missed.
        parent.Enabled = false;
        var rim = ModifierRig.BaseAndRimOnly();
        rim.SetColor("_RimColor", new Color(1, 0, 0, 1));
        var child = ModifierRig.Quad("Child", parent.Transform, [ModifierRig.Transparent(Color.White), rim]);
        parent.Enabled = true;

        _rig.Frames(1, 0.1f);

        // One entry per material, parent first: -1 marks the opaque one as skipped, the next uses
        // _Color, and the last, which has no _Color, falls to its rim colour.
        Assert.Equal([-1, ShaderID.Color, ShaderID.RimColor], parent.colorPropertyIDs);
        Assert.Equal(Color.White, parent.materials[0].Color);
        Assert.Equal(0.3f, parent.materials[1].Color.A);
        Assert.Equal(new Color(1, 0, 0, 0.3f), parent.materials[2].GetColor(ShaderID.RimColor));
        // The modifier holds the same instance the child's renderer draws with, not another copy.
        Assert.Same(parent.materials[1], Own(child));
    }

    // Black to white over 1 s, read before the clock runs, in frames of 0.25 s.
    [Theory]
    [InlineData(false, 2, 0.25f)]
    [InlineData(false, 4, 0.75f)]
    [InlineData(false, 9, 0f)]
    [InlineData(true, 6, 0.25f)]
    [InlineData(true, 8, 0.75f)]
    public void AColourGradientRunsOnceOrRepeatsEveryLife(bool loop, int frames, float grey)
    {
        // Frame n reads t = (n - 1) * 0.25, so two frames give 0.25 and, when looping, six give
        // 1.25, which wraps to 0.25. The single run after nine frames expects 0: the gradient's
        // first colour, neither the white at its end nor the red the material began with.
        var modifier = _rig.Add<ColorModifier>(m => (m.gradient, m.life, m.isLoop) = (Ramp(Color.Black, Color.White), 1f, loop),
            materials: ModifierRig.Transparent(Color.Red));

        _rig.Frames(frames, 0.25f);

        Near(grey, Own(modifier).Color.R, $"grey after {frames} frames");
    }

    [Theory]
    [InlineData(ColorModifier.ColorChannel.RGBA, 0.9f, 0.6f)]
    [InlineData(ColorModifier.ColorChannel.RGB, 0.9f, 0.4f)]
    [InlineData(ColorModifier.ColorChannel.Alpha, 0.1f, 0.6f)]
    [InlineData(ColorModifier.ColorChannel.Intensity, 0.1f, 0.4f)]
    public void EachColourChannelSetsItsPart(ColorModifier.ColorChannel channel, float red, float alpha)
    {
        // Both ends of the ramp are equal, so the time of reading does not matter. Red 0.9 or
        // alpha 0.6 shows the channel was written; 0.1 or 0.4 shows the material's own value was
        // left, as Intensity leaves both.
        var modifier = _rig.Add<ColorModifier>(m => (m.gradient, m.colorChannel) = (Ramp(new Color(0.9f, 0.8f, 0.7f, 0.6f), new Color(0.9f, 0.8f, 0.7f, 0.6f)), channel),
            materials: ModifierRig.Transparent(new Color(0.1f, 0.2f, 0.3f, 0.4f)));

        _rig.Frames(1, 0.1f);

        var color = Own(modifier).Color;
        Assert.Equal((red, alpha), (color.R, color.A));
    }

    [Theory]
    [InlineData(ColorModifier.ColorProperty.Default, null, "_BaseColor")]
    [InlineData(ColorModifier.ColorProperty.Rim, null, "_RimColor")]
    [InlineData(ColorModifier.ColorProperty.Custom, "_RimColor", "_RimColor")]
    [InlineData(ColorModifier.ColorProperty.Emission, null, null)]
    [InlineData(ColorModifier.ColorProperty.Custom, null, null)]
    public void TheColourPropertyIsTheFirstOfItsListTheMaterialHas(ColorModifier.ColorProperty property, string? custom, string? chosen)
    {
        // The material has only _BaseColor and _RimColor. Default therefore settles on _BaseColor,
        // while Emission and an empty custom list find nothing and leave propertyIDs empty.
        var modifier = _rig.Add<ColorModifier>(m =>
        {
            m.gradient = Ramp(Color.Green, Color.Green);
            m.colorProperty = property;
            m.customProperties = custom is null ? [] : [custom];
        }, materials: ModifierRig.BaseAndRimOnly());

        _rig.Frames(1, 0.1f);

        Assert.Equal(chosen is null ? [] : [Shader.PropertyToId(chosen)], modifier.propertyIDs);
        // Checks the other property too: whatever was not chosen must still hold its default
        // colour.
        foreach (var name in new[] { "_BaseColor", "_RimColor" })
            Assert.Equal(name == chosen ? Color.Green : default, Own(modifier).GetColor(name));
    }

    // Intensity from 0 to 2 over a life of 1 s, read before the clock runs, in frames of 0.25 s.
    [Theory]
    [InlineData(CurveWrapMode.Clamp, 2, 0.5f)]
    [InlineData(CurveWrapMode.Clamp, 5, 2f)]
    [InlineData(CurveWrapMode.Clamp, 7, 2f)]
    [InlineData(CurveWrapMode.PingPong, 8, 0.5f)]
    public void EmissionIntensityScalesTheMaterialsOwnEmission(CurveWrapMode postWrap, int frames, float k)
    {
        // The factor is 2t with t = (frames - 1) * 0.25: two frames give 0.5, and five reach the
        // end at 2. Under PingPong eight frames give t = 1.75, which reflects to 0.25 and so to
        // 0.5 again.
        var curve = AnimationCurve.Linear(0, 0, 1, 2);
        curve.PostWrapMode = postWrap;
        var material = ModifierRig.Transparent(Color.White);
        material.SetColor(ShaderID.EmissionColor, new Color(0.5f, 0.25f, 0.1f, 1));
        var modifier = _rig.Add<EmissionModifier>(m => m.intensity = curve, materials: material);

        _rig.Frames(frames, 0.25f);

        // All four components are scaled, alpha included, hence the comparison as a vector.
        Near(new Vector4(0.5f, 0.25f, 0.1f, 1) * k, Own(modifier).GetVector(ShaderID.EmissionColor), "emission");
        Assert.Equal(new Color(0.5f, 0.25f, 0.1f, 1), material.GetColor(ShaderID.EmissionColor));
    }

    [Fact]
    public void EmissionFromAGradientRepeatsAndStartsAgainWhenReEnabled()
    {
        var modifier = _rig.Add<EmissionModifier>(m => (m.colorChannel, m.gradient) = (EmissionModifier.ColorChannel.RGBA, Ramp(Color.Black, Color.White)),
            materials: ModifierRig.Transparent(Color.White));
        // The sixth frame reads t = 1.25, a quarter into the second run.
        _rig.Frames(6, 0.25f);
        Near(0.25f, Own(modifier).GetColor(ShaderID.EmissionColor).R, "the second run");

        modifier.Enabled = false;
        Assert.Empty(modifier.materials);
        // Red has no green, so the green of 0.25 read below can only come from the gradient,
        // restarted at zero: the second frame after enabling reads t = 0.25.
        Own(modifier).SetColor(ShaderID.EmissionColor, Color.Red);
        modifier.Enabled = true;
        _rig.Frames(2, 0.25f);
        Near(0.25f, Own(modifier).GetColor(ShaderID.EmissionColor).G, "enabled again");
    }

    [Fact]
    public void ScaleCurvesScaleTheOwnScaleAndAnyLoopingOneKeepsItRunning()
    {
        var once = _rig.Add<ScaleModifier>(m => (m.scaleX, m.scaleY, m.life) = (AnimationCurve.Linear(0, 1, 1, 3), AnimationCurve.Linear(0, 1, 1, 0.5f), 0.5f));
        // Set after the modifier woke but before its first frame, and still taken as the own scale
        // that the curves multiply.
        once.Transform.LocalScale = new Vector3(2);
        var loopY = AnimationCurve.Linear(0, 1, 1, 3);
        loopY.PostWrapMode = CurveWrapMode.Loop;
        var looping = _rig.Add<ScaleModifier>(m => (m.scaleY, m.life) = (loopY, 0.5f));

        _rig.Frames(2, 0.25f);
        // The second frame reads 0.25 s, half of the 0.5 s life: X is 2 * 2 = 4 and Y is 2 * 0.75
        // = 1.5. Z has no curve set and keeps 2.
        Assert.Equal(new Vector3(4, 1.5f, 2), once.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 1), looping.curveScale);
        _rig.Frames(3, 0.25f);

        // The fifth frame reads 1 s, past the life, so the end values hold: 2 * 3 and 2 * 0.5.
        Assert.Equal(new Vector3(6, 1, 2), once.Transform.LocalScale);
        Assert.Equal((false, true), (once.isLoop, looping.isLoop));
        Assert.Equal(CurveWrapMode.ClampForever, looping.scaleX.PostWrapMode);
        _rig.Frames(1, 0.25f);
        // The sixth frame reads 1.25 s, two and a half lives, so the looping curve is at its
        // middle again.
        Assert.Equal(new Vector3(1, 2, 1), looping.curveScale);
    }

    [Fact]
    public void AFullTurnInHalfASecondStopsThereAndDisablingPutsTheAngleAndPositionBack()
    {
        var modifier = _rig.Add<TransformModifier>(m =>
        {
            // A curve value of 1 is a full turn of 360 degrees, whereas the position curve is in
            // units and is added to the starting position.
            m.rotationY = AnimationCurve.Linear(0, 0, 1, 1);
            m.positionX = AnimationCurve.Linear(0, 0, 1, 2);
            m.life = 0.5f;
        });
        modifier.Transform.LocalPosition = new Vector3(0, 1, 0);
        modifier.Transform.LocalEulerAngles = new Vector3(0, 10, 0);
        static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);

        _rig.Frames(2, 0.125f);
        // The second frame reads 0.125 s of 0.5 s: 90 degrees on top of the initial 10. A
        // quaternion and its negative are the same rotation, so a dot product near either 1 or -1
        // passes.
        Assert.True(Quaternion.Dot(Yaw(100), modifier.Transform.LocalRotation) is > 0.9999f or < -0.9999f, "a quarter turn after a quarter of the life");
        Assert.Equal(new Vector3(0.5f, 1, 0), modifier.Transform.LocalPosition);
        _rig.Frames(4, 0.125f);
        Assert.False(modifier.isPlaying);
        // Compared as summed angles because 370 and 10 degrees give the same rotation; only the
        // sum shows the full turn was made.
        Assert.Equal(new Vector3(0, 370, 0), modifier.curveEulerAngles + modifier.localEulerAngles);
        Assert.Equal(new Vector3(2, 1, 0), modifier.Transform.LocalPosition);

        modifier.Enabled = false;
        Assert.Equal(new Vector3(0, 1, 0), modifier.Transform.LocalPosition);
        Assert.True(Quaternion.Dot(Yaw(10), modifier.Transform.LocalRotation) is > 0.9999f or < -0.9999f, "the angle is put back");
    }

    [Fact]
    public void UVOffsetSlidesTheTextureThroughABlockAndRemovesItWhenDisabled()
    {
        var shared = ModifierRig.Transparent(Color.White);
        shared.SetTextureScale("_MainTex", new Vector2(2, 3));
        var modifier = _rig.Add<UVOffsetModifier>(m => m.offsetU = AnimationCurve.Linear(0, 0, 1, 1), materials: shared);
        var renderer = modifier.GetComponent<Renderer>()!;
        var block = new MaterialPropertyBlock();

        _rig.Frames(3, 0.25f);
        renderer.GetPropertyBlock(block);
        // X and Y are the scale copied from the material, Z and W the offset; the third frame
        // reads t = 0.5.
        Assert.Equal(new Vector4(2, 3, 0.5f, 0), block.GetVector(ShaderID.MainTexST));
        _rig.Frames(5, 0.25f);
        renderer.GetPropertyBlock(block);
        // The eighth frame is past the end and holds 1. The shared material's offset stays zero,
        // since the slide lives in the property block.
        Assert.Equal(new Vector4(2, 3, 1, 0), block.GetVector(ShaderID.MainTexST));
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));

        modifier.Enabled = false;
        Assert.False(renderer.HasPropertyBlock());
    }

    // Four by two tiles at eight frames a second, on scene time.
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(4, 0.75f, 0f)]
    [InlineData(7, 0.25f, 0.5f)]
    [InlineData(10, 0f, 0f)]
    public void BothFlipBooksShowTheSameFrameOfSceneTime(int tenths, float u, float v)
    {
        Prismel.TextureSheetAnimation? byBlock = null;
        global::TextureSheetAnimation? byMaterial = null;
        var shared = ModifierRig.Transparent(Color.White);
        _rig.Loop.Scenes.Register("Effects", _ =>
        {
            byBlock = _rig.Add<Prismel.TextureSheetAnimation>(f => (f.tileX, f.tileY, f.framesPerSecond) = (4, 2, 8), materials: shared);
            byMaterial = _rig.Add<global::TextureSheetAnimation>(f => (f.tileX, f.tileY, f.framesPerSecond) = (4, 2, 8), materials: shared);
        });
        // Lets 0.3 s pass before the scene loads, so a flip book running on total time instead of
        // scene time would show another tile.
        _rig.Frames(3, 0.1f);
        _rig.Loop.Scenes.LoadScene("Effects");
        // The extra frame carries out the load; scene time is then tenths * 0.1 s.
        _rig.Frames(1 + tenths, 0.1f);

        // The scale is 1/4 by 1/2. At 0.7 s the frame is floor(5.6) = 5, column 1 of row 1, giving
        // offsets 0.25 and 0.5; at 1 s frame 8 wraps to 0.
        var expected = new Vector4(0.25f, 0.5f, u, v);
        var block = new MaterialPropertyBlock();
        byBlock!.GetComponent<Renderer>()!.GetPropertyBlock(block);
        Assert.Equal(expected, block.GetVector(ShaderID.MainTexST));
        Assert.Equal(expected, Own(byMaterial!).GetVector(ShaderID.MainTexST));
        Assert.False(shared.Properties.TryGetVector(ShaderID.MainTexST, out _));
    }

    [Fact]
    public void AFlipBookWithoutTilesShowsTheWholeTexture()
    {
        // Zero and negative tile counts must act as one tile, with no division by zero and no
        // flipped texture.
        var book = _rig.Add<global::TextureSheetAnimation>(f => (f.tileX, f.tileY) = (0, -2), materials: ModifierRig.Transparent(Color.White));
        _rig.Frames(3, 0.25f);
        Assert.Equal(new Vector4(1, 1, 0, 0), Own(book).GetVector(ShaderID.MainTexST));
    }

    [Theory]
    [InlineData(EffectController.FreezeMode.Rotation, true)]
    [InlineData(EffectController.FreezeMode.None, false)]
    [InlineData(EffectController.FreezeMode.Rotation | EffectController.FreezeMode.Scale, false)]
    public void OnlyTheRotationModeKeepsAnEffectUprightUnderASpinningParent(EffectController.FreezeMode mode, bool upright)
    {
        var parent = new SceneObject("Spinner").Transform;
        var effect = _rig.Add<EffectController>(c => c.freezeMode = mode, parent);
        for (var i = 1; i <= 3; i++)
        {
            // The parent turns further on each pass, so staying upright once by chance is not
            // enough.
            parent.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, i * 0.2f, 0);
            _rig.Frames(1, 0.1f);
            // A W of about 1 or -1 means no rotation in world space. Rotation combined with Scale
            // counts as a different mode and does not hold the effect upright.
            Assert.Equal(upright, MathF.Abs(effect.Transform.Rotation.W) > 0.99999f);
        }
    }
}
