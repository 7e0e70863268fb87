/*
 * Checks that sky and ambient settings from a volume reach the global RenderSettings only while a
 * camera inside that volume renders. A FeatureScene draws two base cameras, a probe callback takes
 * a Seen snapshot during each one, and the snapshots are compared with one taken before the volume
 * existed. The second test renders nothing and drives AmbientSettingsData by hand through Restore
 * and Set. Record equality on Seen compares the whole lighting state in one assertion.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoTestSupport;

namespace Prismel.Tests.Render;

[Collection(RenderGLCollection.Name)]
public sealed class EnvironmentOverrideTests(RenderGL gl)
{
    /// <summary>What a camera saw of the scene's lighting while it rendered.</summary>
    sealed record Seen(Material? Skybox, AmbientMode AmbientMode, SphericalHarmonicsL2 Probe, DefaultReflectionMode ReflectionMode, Texture? Reflection, float ReflectionIntensity)
    {
        /// <summary>
        /// Reads static state, so the moment of the call decides the result: inside the probe
        /// callback it shows the rendering camera's lighting, outside a frame the scene's own.
        /// </summary>
        public static Seen Now() => new(RenderSettings.Skybox, RenderSettings.AmbientMode, RenderSettings.AmbientProbe,
            RenderSettings.DefaultReflectionMode, RenderSettings.CustomReflection, RenderSettings.ReflectionIntensity);
    }

    [Theory]
    [InlineData(SkyMode.Default, true)]
    [InlineData(SkyMode.Custom, false)]
    [InlineData(SkyMode.Precomputed, false)]
    public void VolumeSkyAndAmbientReplaceTheScenesOnlyWhileTheBaseCameraRenders(SkyMode mode, bool swapsSky)
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            using var secondTarget = new RenderTexture(16, 16, 24);
            var second = scene.AddBase("Outside the volume", secondTarget);
            // An empty layer mask keeps this camera out of the volume, which makes it the control
            // that must still see the scene's lighting.
            second.PipelineSettings!.VolumeLayerMask = 0;
            var sceneSky = new Material(TestShaders.Flat("Test/Scene sky"));
            RenderSettings.Skybox = sceneSky;
            RenderSettings.AmbientMode = AmbientMode.Flat;
            using var sceneReflection = new Texture2D(1, 1);
            RenderSettings.CustomReflection = sceneReflection;
            RenderSettings.ReflectionIntensity = 0.9f;
            // Taken once the scene's values are set and before the volume is added, so it can
            // stand for both the outside camera and the state after the frame.
            var before = Seen.Now();

            var profile = scene.AddVolume();
            var sky = profile.Add<SkySettings>();
            sky.Mode.Override(mode);
            var volumeSky = new Material(TestShaders.Flat("Test/Volume sky"));
            sky.Material.Override(volumeSky);
            var ambient = profile.Add<AmbientSettings>();
            ambient.enabled.Override(true);
            var probe = new SphericalHarmonicsL2();
            probe.AddAmbientLight(new Color(0.5f, 0.25f, 0.125f));
            ambient.ambientProbe.Override(probe);
            using var volumeReflection = new Texture2D(1, 1);
            ambient.customReflection.Override(volumeReflection);
            ambient.reflectionIntensity.Override(0.3f);
            profile.Add<Shadow>().maxDistance.Override(40f);
            var seen = new Dictionary<string, Seen>();
            // Keyed by camera name, so the lookups below throw if either camera never reached the
            // probe.
            scene.Probe.OnProbe = (_, data) => seen[data.CameraData.Camera.Name] = Seen.Now();

            scene.Frame();

            var main = seen["Main Camera"];
            // Only the Default row expects the volume's sky; the other two modes keep the scene's
            // sky although a material is overridden. The ambient values are replaced in all three.
            Assert.Same(swapsSky ? volumeSky : sceneSky, main.Skybox);
            Assert.Equal(AmbientMode.Custom, main.AmbientMode);
            Assert.Equal(probe, main.Probe);
            Assert.Equal(DefaultReflectionMode.Custom, main.ReflectionMode);
            Assert.Same(volumeReflection, main.Reflection);
            Assert.Equal(0.3f, main.ReflectionIntensity);
            Assert.Equal(before, seen["Outside the volume"]);
            Assert.Equal(before, Seen.Now());
            // The shadow distance lives in each camera's own settings and is still there after the
            // frame, unlike the swapped RenderSettings values.
            Assert.Equal(40f, scene.Camera.PipelineSettings!.MaxShadowDistance);
            Assert.Equal(25f, second.PipelineSettings.MaxShadowDistance);
        });
    }

    [Fact]
    public void DisabledAmbientSettingsChangeNothingAndRestoreWithoutSetChangesNothing()
    {
        using var loop = new EngineLoop(new ManualClock()).MakeCurrent();
        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.ReflectionIntensity = 0.7f;
        var before = Seen.Now();
        var data = new AmbientSettingsData();
        var disabled = new AmbientSettings();
        // The intensity is overridden but enabled is not, so only the enabled switch keeps 0.1
        // from replacing the scene's 0.7.
        disabled.reflectionIntensity.Override(0.1f);

        // With nothing saved yet, Restore must not write empty values over the scene's. The second
        // Restore checks the same after a Set that had nothing to apply.
        data.Restore();
        data.Set(disabled);
        data.Restore();

        Assert.False(data.changed);
        Assert.Equal(before, Seen.Now());
    }
}
