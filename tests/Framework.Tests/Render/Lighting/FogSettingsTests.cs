/*
 * Checks which shader vectors and keywords one rendered frame sends for a camera's height fog.
 * Each FogCase holds the inputs and the expected outputs; the test puts the inputs into a scene
 * through volume overrides, renders, then reads the shader globals back. The static copies on
 * FogSettings must equal what the shaders received.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render;

[Collection(RenderGLCollection.Name)]
public sealed class FogSettingsTests(RenderGL gl)
{
    /// <summary>One fog set-up: the camera's height, the overridden fog values, whether a main light shines.</summary>
    public sealed record FogCase(string Name, float CameraHeight, float StartDistance, float Height, float HeightFalloff,
        float InscatteringIntensity, bool AffectSky, bool MainLight, Vector4 Parameters, Vector4 Parameters2, Vector4 Inscattering, bool FogKeyword, bool SkyKeyword)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The first parameter is the density at the camera, 0.02 × 2^(-falloff × (camera height - fog
    /// height)): ten units above with falloff 0.2 gives 0.02 × 2^-2 = 0.005, ten below with 0.1
    /// gives 0.02 × 2 = 0.04. The fourth is the start distance squared, so 20 gives 400. A start
    /// distance of 0 switches the fog off and selects fixed vectors instead of the overridden ones.
    /// </summary>
    public static TheoryData<FogCase> Cases => new()
    {
        new("at fog height", 0f, 10f, 0f, 0.2f, 0.5f, false, true,
            new(0.02f, 0.2f, 10f, 100f), new(0.02f, 0f, 300f, 80f), new(1f, 0.5f, 0.25f, 8f), true, false),
        new("ten units above", 10f, 10f, 0f, 0.2f, 0.5f, true, true,
            new(0.005f, 0.2f, 10f, 100f), new(0.02f, 0f, 300f, 80f), new(1f, 0.5f, 0.25f, 8f), true, true),
        new("below raised fog", 2f, 20f, 12f, 0.1f, 0.5f, false, false,
            new(0.04f, 0.1f, 20f, 400f), new(0.02f, 12f, 300f, 80f), new(0f, 0f, 0f, 8f), true, false),
        new("no in-scattering", 0f, 10f, 0f, 0.2f, 0f, false, true,
            new(0.02f, 0.2f, 10f, 100f), new(0.02f, 0f, 300f, 100000f), new(0f, 0f, 0f, 8f), true, false),
        new("fog off", 0f, 0f, 0f, 0.2f, 0.5f, true, true,
            new(0f, 1f, 10000f, 100000000f), new(0f, 0.001f, 0f, 100f), new(0.25f, 0.25f, 0.125f, 100f), false, false),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FogSetUpSendsTheVectorsAndKeywordsOfTheCamerasFog(FogCase c)
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            scene.Camera.Transform.Position = new Vector3(0, c.CameraHeight, 0);
            // Light colour × intensity 2 × in-scattering 0.5 gives the expected (1, 0.5, 0.25).
            // Without a main light the in-scattering colour must be black.
            if (c.MainLight) scene.AddMainLight(new Color(1f, 0.5f, 0.25f), 2f);
            var fog = scene.AddVolume().Add<FogSettings>();
            fog.startDistance.Override(c.StartDistance);
            fog.endDistance.Override(300f);
            fog.height.Override(c.Height);
            fog.heightFalloff.Override(c.HeightFalloff);
            fog.directionalInscatteringIntensity.Override(c.InscatteringIntensity);
            fog.directionalInscatteringStartDistance.Override(80f);
            fog.directionalInscatteringExponent.Override(8f);
            fog.color.Override(new Color(0.1f, 0.2f, 0.3f));
            fog.maxOpacity.Override(0.75f);
            fog.affectSky.Override(c.AffectSky);
            // Switched on beforehand, so the cases that expect it off prove that the fog set-up
            // clears it and does not merely leave it alone.
            Shader.EnableKeyword(ShaderKeywords.ExponentialHeightFogSky);

            scene.Frame();

            Near.Equal(c.Parameters, Shader.GetGlobalVector("_ExponentialFogParameters"), 1e-3f);
            Near.Equal(c.Parameters2, Shader.GetGlobalVector("_ExponentialFogParameters2"), 1e-3f);
            Near.Equal(c.Inscattering, Shader.GetGlobalVector("_DirectionalInscatteringColor"), 1e-4f);
            // The alpha is one minus the maximum opacity: 1 - 0.75 = 0.25. With the fog off, a
            // fixed colour with alpha 1 is sent instead of the overridden one.
            var color = c.FogKeyword ? new Vector4(0.1f, 0.2f, 0.3f, 0.25f) : new Vector4(0.447f, 0.638f, 1f, 1f);
            Near.Equal(color, Shader.GetGlobalVector("_ExponentialFogColorParameter"));
            Assert.Equal(c.FogKeyword, Shader.IsKeywordEnabled(ShaderKeywords.ExponentialHeightFog));
            Assert.Equal(c.SkyKeyword, Shader.IsKeywordEnabled(ShaderKeywords.ExponentialHeightFogSky));
            // Compared without tolerance, because the static fields must hold the very values that
            // were sent.
            Assert.Equal(Shader.GetGlobalVector("_ExponentialFogParameters"), FogSettings.exponentialFogParameters);
            Assert.Equal(Shader.GetGlobalVector("_ExponentialFogParameters2"), FogSettings.exponentialFogParameters2);
        });
    }
}
