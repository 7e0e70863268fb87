/*
 * Checks how LightningAsset picks a shape by weight, plays its curve as a colour and then pauses.
 * The tests call Update by hand with chosen time steps, so no engine loop is needed. Most replace
 * the random source with ScriptedRandom, whose draws are used up in the order shape, intensity,
 * pause; a draw beyond the list throws, so the lists also limit how many numbers the asset may
 * take.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;

namespace Prismel.Tests.Scene;

public sealed class LightningAssetTests
{
    /// <summary>
    /// The curve rises from 0 to 1 at half the length and falls back to 0 at its end, so a flash
    /// peaks at exactly its drawn intensity.
    /// </summary>
    static LightningAsset.Lightning Shape(float weight, float length = 0.3f) => new()
    {
        weight = weight,
        color = new Color(1, 1, 1, 1),
        curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(length / 2, 1), new Keyframe(length, 0)),
    };

    // Set up as the demo and the scripts do it: no enabling call by hand.
    static LightningAsset Asset(Random random, params LightningAsset.Lightning[] shapes) => new(random) { lightnings = shapes };

    /// <summary>
    /// The draw is scaled by the total weight of 4 and compared with the running sums 1 and 4. 0.25
    /// gives 1, which the first shape just reaches, so the bound is inclusive; 0.2501 gives 1.0004
    /// and falls to the second.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 0)]
    [InlineData(0.2501f, 1)]
    [InlineData(0.9f, 1)]
    [InlineData(1f, 1)]
    public void TheFirstShapeWhoseRunningWeightReachesTheDrawIsPlayed(float draw, int expected)
    {
        var shapes = new[] { Shape(1), Shape(3) };
        var asset = Asset(new ScriptedRandom(draw, 0.5f), shapes);

        Assert.Equal(4f, asset.totalWeight);
        asset.Update(0.01f);

        Assert.Same(shapes[expected], asset.currentLightning);
    }

    [Fact]
    public void AnEditedWeightTakesEffectWhenTheAssetIsValidated()
    {
        var shapes = new[] { Shape(1), Shape(3) };
        var asset = Asset(new ScriptedRandom(0.5f, 0.5f), shapes);
        // Editing a shape in place leaves the cached total at 4 until OnValidate. Afterwards the
        // draw gives 0.5 × 8 = 4, within the first weight of 5; with the old weights it would give
        // 2 and pick the second shape.
        shapes[0].weight = 5;
        Assert.Equal(4f, asset.totalWeight);

        asset.OnValidate();
        asset.Update(0.01f);

        Assert.Equal(8f, asset.totalWeight);
        Assert.Same(shapes[0], asset.currentLightning);
    }

    [Fact]
    public void WeightsOneAndThreeGiveTheFirstShapeAboutAQuarterOfTheFlashes()
    {
        var shapes = new[] { Shape(1, 0.02f), Shape(3, 0.02f) };
        var asset = Asset(new Random(20240611), shapes);
        // With no pause and flashes of 0.02 s, shorter than a step, a flash ends on the update
        // after it starts.
        asset.lightningIntervalMin = asset.lightningIntervalMax = 0f;
        var counts = new int[2];
        LightningAsset.Lightning? previous = null;

        for (var step = 0; step < 12000; step++)
        {
            asset.Update(0.05f);
            // Counts a flash only when the step before was dark, so one lasting several steps is
            // not counted twice. That also caps the count at 12000 / 2 = 6000.
            if (asset.currentLightning is { } flash && previous is null) counts[Array.IndexOf(shapes, flash)]++;
            previous = asset.currentLightning;
        }

        Assert.InRange(counts.Sum(), 3000, 6000);
        Assert.InRange(counts[0] / (double)counts.Sum(), 0.22, 0.28);
    }

    [Fact]
    public void AFlashAddsItsCurveTimesTheDrawnIntensityThenNothingUntilThePauseEnds()
    {
        var shape = Shape(1);
        shape.intensityMin = 2;
        shape.intensityMax = 4;
        // Draws: shape, intensity (3.5), pause (6.5 s), next shape, next intensity.
        var asset = Asset(new ScriptedRandom(0.1f, 0.75f, 0.3f, 0.5f, 0f), shape);

        // The update that starts a flash does not advance it: the 0.02 s is not added to the curve
        // time, so the colour is still zero and flashTime below starts from 0.
        asset.Update(0.02f);
        Assert.Same(shape, asset.currentLightning);
        Assert.Equal(Vector4.Zero, asset.color);

        var peak = 0f;
        var flashTime = 0f;
        // Stops one step short of the end at 0.3 s. The steps include 0.15 s, where the curve is
        // 1, so the peak equals the intensity 2 + 0.75 × (4 - 2) = 3.5.
        while (flashTime + 0.05f < 0.3f)
        {
            asset.Update(0.05f);
            flashTime += 0.05f;
            var expected = 3.5f * shape.curve.Evaluate(flashTime);
            Assert.Equal(new Vector4(expected), asset.color, new VectorTolerance(1e-4f));
            peak = MathF.Max(peak, asset.color.X);
        }
        Assert.Equal(3.5f, peak, 1e-3f);

        asset.Update(0.05f);
        Assert.Null(asset.currentLightning);
        Assert.Equal(Vector4.Zero, asset.color);
        Assert.Equal(6.5f, asset.lightningIntervalTime, 1e-5f);

        var paused = 0f;
        // Twelve updates bring the pause to 6.0 s and must stay dark; the thirteenth reaches 6.5 s
        // and starts the next flash at time 0.
        while (paused + 0.5f < 6.5f)
        {
            asset.Update(0.5f);
            paused += 0.5f;
            Assert.Null(asset.currentLightning);
            Assert.Equal(Vector4.Zero, asset.color);
        }
        asset.Update(0.5f);
        Assert.Same(shape, asset.currentLightning);
        Assert.Equal(0f, asset.currentTime);
    }

    [Fact]
    public void ColourIsScaledOnAllFourChannelsAndNeverNegative()
    {
        var shape = new LightningAsset.Lightning
        {
            color = new Color(0.5f, 0.25f, 1f, 0.8f),
            intensityMin = 2,
            intensityMax = 2,
            curve = new AnimationCurve(new Keyframe(0, 1, 0, 0), new Keyframe(1, 1, 0, 0), new Keyframe(2, -1, 0, 0), new Keyframe(3, -1, 0, 0)),
        };
        var asset = Asset(new ScriptedRandom(0.5f, 0.5f), shape);
        // Only starts the flash; time counts from the next update.
        asset.Update(0);

        asset.Update(0.5f);
        Assert.Equal(new Vector4(1f, 0.5f, 2f, 1.6f), asset.color, new VectorTolerance(1e-5f));

        // Curve time is now 2.5, before the end at 3, so the zero comes from clamping the value of
        // -1 and not from the flash being over.
        asset.Update(2f);
        Assert.Equal(Vector4.Zero, asset.color);
    }

    [Fact]
    public void AnAssetWithoutShapesStaysDark()
    {
        // There are no draws to give, so asking for one would throw: without shapes the asset must
        // not draw at all.
        var asset = Asset(new ScriptedRandom());

        for (var step = 0; step < 100; step++) asset.Update(0.5f);

        Assert.Equal(Vector4.Zero, asset.color);
        Assert.Null(asset.currentLightning);
        Assert.Equal(0f, asset.totalWeight);
    }

    sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within a tolerance count as equal, and equal values must share a hash, so a
        /// constant is the simple valid choice.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
