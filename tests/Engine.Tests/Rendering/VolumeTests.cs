/*
 * Checks how volumes blend their overridden parameters into a VolumeStack for a position and a
 * layer mask. AddVolume builds a volume with a one-component profile, and Evaluate runs
 * VolumeManager.Update on a new stack and returns its FogLike. Volumes are found without being
 * passed in, so each test sees those it has added. Expected values follow from the defaults in
 * FogLike, such as a Density of 0.02.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;
using KernoEngine.Tests.Core;

namespace KernoEngine.Tests.Rendering;

public sealed class VolumeTests : IDisposable
{
    /// <summary>
    /// Covers the kinds of parameter the tests tell apart: a clamped float, a colour, a float that
    /// switches instead of interpolating, and a bool.
    /// </summary>
    sealed class FogLike : VolumeComponent
    {
        public readonly ClampedFloatParameter Density = new(0.02f, 0f, 0.05f);
        public readonly ColorParameter Tint = new(Color.White, hdr: true);
        public readonly MinFloatParameter Distance = new(25f, 0f, interpolate: false);
        public readonly BoolParameter AffectSky = new(false);
    }

    /// <summary>
    /// No test adds this to a profile, so a stack that holds it must have found the type by itself.
    /// </summary>
    sealed class Other : VolumeComponent
    {
        public readonly IntParameter Steps = new(4);
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own loop,
    /// disposed when it ends.
    /// </summary>
    readonly TestLoop _loop = new();

    public void Dispose() => _loop.Dispose();

    static Volume AddVolume(string name, Action<FogLike> set, bool global = true, float priority = 0, float weight = 1)
    {
        var volume = new SceneObject(name, typeof(Volume)).GetComponent<Volume>()!;
        volume.IsGlobal = global;
        volume.Priority = priority;
        volume.Weight = weight;
        volume.Profile = new VolumeProfile();
        set(volume.Profile.Add<FogLike>());
        return volume;
    }

    /// <summary>
    /// The default mask of -1 has each bit set and so lets through volumes on any layer.
    /// </summary>
    static FogLike Evaluate(Vector3 at, int mask = -1)
    {
        var stack = new VolumeStack();
        VolumeManager.Update(stack, at, mask);
        return stack.GetComponent<FogLike>();
    }

    [Fact]
    public void OnlyOverriddenParametersBlendAndTheRestKeepTheirDefaults()
    {
        AddVolume("Half", f => f.Density.Override(0.04f), weight: 0.5f);
        var fog = Evaluate(Vector3.Zero);
        // Half way from the default to the override: 0.02 + (0.04 - 0.02) * 0.5 = 0.03.
        Assert.Equal(0.03f, fog.Density.Value, 5);
        Assert.True(fog.Density.OverrideState);
        Assert.Equal(Color.White, fog.Tint.Value);
        Assert.False(fog.Tint.OverrideState);
        Assert.Equal(4, new VolumeStack().GetComponent<Other>().Steps.Value);
    }

    [Fact]
    public void HigherPriorityBlendsLaterAndNonInterpolatedValuesSwitchAtAnyWeight()
    {
        // Added first but blended last, so priority decides the order and not creation. Low makes
        // the tint blue, then High moves it a quarter of the way to red: (0.25, 0, 0.75). Distance
        // does not interpolate, so it becomes 80 even at weight 0.25, and AffectSky keeps Low's
        // value because High does not override it.
        AddVolume("High", f => { f.Tint.Override(Color.Red); f.Distance.Override(80); }, priority: 2, weight: 0.25f);
        AddVolume("Low", f => { f.Tint.Override(Color.Blue); f.Distance.Override(10); f.AffectSky.Override(true); }, priority: 1);
        var fog = Evaluate(Vector3.Zero);
        Assert.Equal(new Color(0.25f, 0, 0.75f), fog.Tint.Value);
        Assert.Equal(80f, fog.Distance.Value);
        Assert.True(fog.AffectSky.Value);
    }

    [Theory]
    [InlineData(VolumeShape.Box, 0f, 1f)]
    [InlineData(VolumeShape.Box, 1.5f, 1f)]
    [InlineData(VolumeShape.Box, 3f, 0.5f)]
    [InlineData(VolumeShape.Box, 4f, 0f)]
    [InlineData(VolumeShape.Sphere, 2f, 1f)]
    [InlineData(VolumeShape.Sphere, 3f, 0.5f)]
    [InlineData(VolumeShape.Sphere, 5f, 0f)]
    public void LocalVolumesFadeOverTheirBlendDistanceOutsideTheirShape(VolumeShape shape, float x, float expectedWeight)
    {
        // A box 4 wide (scale 2 on a 2-unit box) or a sphere of radius 2, both at x = 0, fading over 2 units.
        var volume = AddVolume("Local", f => f.Density.Override(0.05f), global: false);
        volume.Shape = shape;
        volume.Size = new Vector3(2);
        volume.Radius = 1;
        volume.Transform.LocalScale = new Vector3(2);
        volume.BlendDistance = 2;
        // At x = 3 the point is 1 unit outside a surface at x = 2, so the weight is 1 - 1 / 2 =
        // 0.5 and Density is 0.02 + 0.03 * 0.5 = 0.035.
        Assert.Equal(expectedWeight, volume.WeightAt(new Vector3(x, 0, 0)), 4);
        Assert.Equal(0.02f + 0.03f * expectedWeight, Evaluate(new Vector3(x, 0, 0)).Density.Value, 4);
    }

    [Fact]
    public void LayerMaskDisabledVolumesAndInactiveComponentsAreSkipped()
    {
        var onLayer = AddVolume("Layer 3", f => f.Density.Override(0.05f));
        onLayer.SceneObject.Layer = 3;
        // Mask 1 holds only layer 0, so the volume on layer 3 leaves the default in place.
        Assert.Equal(0.02f, Evaluate(Vector3.Zero, mask: 1).Density.Value);
        Assert.Equal(0.05f, Evaluate(Vector3.Zero, mask: 1 << 3).Density.Value);
        onLayer.Profile!.Components[0].Active = false;
        Assert.Equal(0.02f, Evaluate(Vector3.Zero, mask: -1).Density.Value);
        onLayer.Profile.Components[0].Active = true;
        onLayer.Enabled = false;
        Assert.Equal(0.02f, Evaluate(Vector3.Zero).Density.Value);
    }

    [Fact]
    public void StackResetsEachEvaluationAndClampsWhatItBlends()
    {
        // The override of 0.5 lies above the parameter's maximum, so the blended value stops at
        // 0.05.
        var volume = AddVolume("Global", f => f.Density.Override(0.5f));
        var stack = new VolumeStack();
        VolumeManager.Update(stack, Vector3.Zero, -1);
        Assert.Equal(0.05f, stack.GetComponent<FogLike>().Density.Value);
        volume.Enabled = false;
        // Reuses the same stack on purpose: the value and the override state of the previous
        // update must not remain once no volume applies.
        VolumeManager.Update(stack, Vector3.Zero, -1);
        Assert.Equal(0.02f, stack.GetComponent<FogLike>().Density.Value);
        Assert.False(stack.GetComponent<FogLike>().Density.OverrideState);
        // A profile holds one component of a type, and AddVolume has already added a FogLike.
        Assert.Throws<InvalidOperationException>(() => volume.Profile!.Add<FogLike>());
    }
}
