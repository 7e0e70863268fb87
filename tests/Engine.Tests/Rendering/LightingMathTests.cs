/*
 * Checks the lighting and view mathematics with plain numbers, without drawing anything. The probe
 * tests fill a SphericalHarmonicsL2 with lights and compare what Evaluate returns for chosen
 * directions, once against the polynomial the shader uses. Two further tests push points, boxes
 * and spheres through Projection and Frustum. The last test goes through the static
 * RenderSettings, whose values carry over from one step to the next, so each step sets what it
 * depends on. Colours are compared as vectors within a small tolerance.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace KernoEngine.Tests.Rendering;

public class LightingMathTests
{
    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    [Fact]
    public void AmbientLightIsTheSameFromEveryDirection()
    {
        var probe = new SphericalHarmonicsL2();
        probe.AddAmbientLight(new Color(0.2f, 0.4f, 0.6f));
        // The third direction is not of unit length; a constant light must give the same colour
        // for it too.
        foreach (var direction in new[] { Vector3.UnitX, -Vector3.UnitY, new Vector3(1, 2, 3) })
            Assert.True(Vector3.Distance(new Vector3(0.2f, 0.4f, 0.6f), Rgb(probe.Evaluate(direction))) < 1e-4f);
    }

    [Fact]
    public void DirectionalLightIsBrightestTowardsItsSourceAndCopiesAreIndependent()
    {
        var probe = new SphericalHarmonicsL2();
        probe.AddDirectionalLight(Vector3.UnitY, Color.White);
        // The probe must be a value type: with a shared reference the red added to the copy would
        // also reach the original, and the NotEqual below would fail.
        var copy = probe;
        copy.AddAmbientLight(Color.Red);
        Assert.True(probe.Evaluate(Vector3.UnitY).R > probe.Evaluate(Vector3.UnitX).R);
        Assert.True(probe.Evaluate(Vector3.UnitX).R > probe.Evaluate(-Vector3.UnitY).R);
        Assert.NotEqual(probe, copy);
        // The nine coefficients have indices 0 to 8, so 9 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => probe[9]);
    }

    [Fact]
    public void ShaderConstantsGiveWhatEvaluateGives()
    {
        var probe = new SphericalHarmonicsL2();
        probe.AddDirectionalLight(new Vector3(1, 1, 0), new Color(1, 0.5f, 0.25f));
        probe.AddAmbientLight(new Color(0.1f, 0.1f, 0.1f));
        // Only X, Y and Z of each constant carry colour here; W is dropped.
        var c = probe.ToShaderConstants().Select(v => new Vector3(v.X, v.Y, v.Z)).ToArray();
        // The polynomial holds for unit directions only, because its constant term relies on x² +
        // y² + z² = 1.
        var n = Vector3.Normalize(new Vector3(0.3f, -0.5f, 0.8f));
        // The polynomial the lit shader evaluates.
        var shader = c[0] + c[1] * n.Y + c[2] * n.Z + c[3] * n.X + c[4] * (n.X * n.Y) + c[5] * (n.Y * n.Z)
            + c[6] * (3 * n.Z * n.Z - 1) + c[7] * (n.X * n.Z) + c[8] * (n.X * n.X - n.Y * n.Y);
        Assert.True(Vector3.Distance(Rgb(probe.Evaluate(n)), shader) < 1e-4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ProjectionsMapNearAndFarToTheGLDepthRange(bool orthographic)
    {
        var projection = orthographic ? Projection.Orthographic(5, 1.5f, 0.5f, 100) : Projection.Perspective(60, 1.5f, 0.5f, 100);
        float Depth(float z)
        {
            // Row-vector transform, with positive z pointing forwards. The divide by W turns clip
            // depth into the -1 to 1 range.
            var clip = Vector4.Transform(new Vector4(0, 0, z, 1), projection);
            return clip.Z / clip.W;
        }
        Assert.Equal(-1f, Depth(0.5f), 4);
        Assert.Equal(1f, Depth(100f), 4);
        Assert.InRange(Depth(50f), -1f, 1f);
    }

    [Fact]
    public void FrustumKeepsWhatIsInFrontAndDropsWhatIsBehindOrBeside()
    {
        // With 90 degrees and aspect 1 the side planes are x = ±z, so at z = 10 the view reaches
        // 10 to each side.
        var frustum = new Frustum(Projection.Perspective(90, 1, 0.3f, 100));
        Assert.True(frustum.Intersects(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.True(frustum.Intersects(new Bounds(new Vector3(10.5f, 0, 10), Vector3.One)), "box straddling the side plane");
        Assert.False(frustum.Intersects(new Bounds(new Vector3(0, 0, -5), Vector3.One)), "behind");
        Assert.False(frustum.Intersects(new Bounds(new Vector3(20, 0, 10), Vector3.One)), "beside");
        Assert.False(frustum.Intersects(new Bounds(new Vector3(0, 0, 200), Vector3.One)), "beyond far");
        // The centre lies (12 - 10) / √2 ≈ 1.4 outside the side plane, less than the radius of 3.
        // At x = 15 it is 5 / √2 ≈ 3.5, just out of reach.
        Assert.True(frustum.Intersects(new Vector3(12, 0, 10), 3), "sphere reaching in");
        Assert.False(frustum.Intersects(new Vector3(15, 0, 10), 3), "sphere outside");
    }

    [Fact]
    public void AmbientModesAllBecomeTheProbeShadersRead()
    {
        using var loop = new Tests.Core.TestLoop();
        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.AmbientLight = new Color(0.5f, 0.25f, 0);
        RenderSettings.AmbientIntensity = 2;
        // Intensity multiplies the colour: 0.5 and 0.25 times 2 give 1 and 0.5.
        Assert.True(Vector3.Distance(new Vector3(1, 0.5f, 0), Rgb(RenderSettings.EffectiveAmbientProbe().Evaluate(Vector3.UnitZ))) < 1e-4f);

        RenderSettings.AmbientMode = AmbientMode.Trilight;
        // Back to 1, or the doubling set above would also brighten the trilight bands.
        RenderSettings.AmbientIntensity = 1;
        RenderSettings.AmbientSkyColor = new Color(0, 0, 1);
        RenderSettings.AmbientEquatorColor = new Color(0, 1, 0);
        RenderSettings.AmbientGroundColor = new Color(1, 0, 0);
        // Nine coefficients only approximate the three bands: close at the poles, a little dimmer at the equator.
        var trilight = RenderSettings.EffectiveAmbientProbe();
        Assert.True(trilight.Evaluate(Vector3.UnitY).B > 0.9f && trilight.Evaluate(-Vector3.UnitY).R > 0.9f && trilight.Evaluate(Vector3.UnitX).G > 0.75f,
            $"sky {trilight.Evaluate(Vector3.UnitY)}, ground {trilight.Evaluate(-Vector3.UnitY)}, equator {trilight.Evaluate(Vector3.UnitX)}");

        var custom = new SphericalHarmonicsL2();
        custom.AddAmbientLight(Color.Red);
        RenderSettings.AmbientMode = AmbientMode.Custom;
        RenderSettings.AmbientProbe = custom;
        Assert.Equal(custom, RenderSettings.EffectiveAmbientProbe());
    }
}
