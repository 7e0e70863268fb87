/*
 * Checks which of the feature's passes run for a camera, in what order, and which objects they
 * draw. Each test builds a FeatureScene on the GL thread, renders one frame and reads the result
 * from the probe, which records the active passes without itself, or from the profiler. Values
 * that the pipeline resets or overwrites during the frame are captured in the OnProbe callback.
 * PrecomputedSky sets up the sky volume and is also used by other test classes.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoTestSupport;

namespace Prismel.Tests.Render;

[Collection(RenderGLCollection.Name)]
public sealed class PassListTests(RenderGL gl)
{
    const string Env = nameof(EnvironmentSettingsPass);
    const string Sky = nameof(AtmosphericScatteringPass);
    const string PreZ = nameof(PreZPass);
    const string Hair = nameof(HairOpaquePass);
    const string Distort = nameof(DistortPass);

    /// <summary>
    /// Columns are clear flags, sky mode, post-processing, number of visible distortion sources and
    /// the expected passes in running order. The first row runs everything; the next three each
    /// drop the sky pass through the clear flags or the mode, and the two after that drop
    /// distortion through post-processing or a count of zero. The last row shows that two sources
    /// still give a single distortion pass.
    /// </summary>
    public static TheoryData<CameraClearFlags, SkyMode, bool, int, string[]> BaseCameraCases => new()
    {
        { CameraClearFlags.Skybox, SkyMode.Precomputed, true, 1, [Env, Sky, PreZ, Hair, Distort] },
        { CameraClearFlags.SolidColor, SkyMode.Precomputed, true, 1, [Env, PreZ, Hair, Distort] },
        { CameraClearFlags.Skybox, SkyMode.Default, true, 1, [Env, PreZ, Hair, Distort] },
        { CameraClearFlags.Skybox, SkyMode.Custom, true, 1, [Env, PreZ, Hair, Distort] },
        { CameraClearFlags.Skybox, SkyMode.Precomputed, false, 1, [Env, Sky, PreZ, Hair] },
        { CameraClearFlags.Skybox, SkyMode.Precomputed, true, 0, [Env, Sky, PreZ, Hair] },
        { CameraClearFlags.Skybox, SkyMode.Precomputed, true, 2, [Env, Sky, PreZ, Hair, Distort] },
    };

    [Theory]
    [MemberData(nameof(BaseCameraCases))]
    public void BaseCameraRunsTheSkyOnlyForAPrecomputedSkyboxAndDistortionOnlyWithPostProcessingAndVisibleDistortion(
        CameraClearFlags clear, SkyMode mode, bool postProcessing, int visibleDistortion, string[] expected)
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            PrecomputedSky(scene, mode);
            scene.Camera.ClearFlags = clear;
            scene.Camera.PipelineSettings!.RenderPostProcessing = postProcessing;
            for (var i = 0; i < visibleDistortion; i++) scene.AddDistortion();
            // This source sits behind the camera, which looks along +Z. In the row with zero
            // visible sources it is the only one, so the missing Distort pass shows that a source
            // out of view does not count.
            scene.AddDistortion(new System.Numerics.Vector3(0, 0, -2));
            // The keyword has to be read while the camera is still rendering, because it is
            // expected to be off again once the frame ends. Null means the probe never ran and
            // matches neither expected value.
            bool? distortKeyword = null;
            scene.Probe.OnProbe = (_, _) => distortKeyword = Shader.IsKeywordEnabled(DistortPass.ScreenDistortKeyword);

            scene.Frame();

            Assert.Equal(expected, scene.Probe.PassesOf("Main Camera"));
            Assert.Equal(expected.Contains(Distort), distortKeyword);
            Assert.False(Shader.IsKeywordEnabled(DistortPass.ScreenDistortKeyword));
        });
    }

    [Fact]
    public void OverlayCameraRunsOnlyEnvironmentAndHairWithTheFixedRoleLightAndKeepsItsAntiAliasing()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var profile = PrecomputedSky(scene, SkyMode.Precomputed);
            var role = profile.Add<RoleLight>();
            // These three overrides come back packed in the globals: the colour fills x, y and z
            // of _RoleLightColor, yBias 0.8 its w, and mainLightIntensity 0.3 the x of
            // _RoleLightParams.
            role.color.Override(new Color(0.2f, 0.4f, 0.6f));
            role.yBias.Override(0.8f);
            role.mainLightIntensity.Override(0.3f);
            scene.Camera.ClearFlags = CameraClearFlags.Skybox;
            scene.Camera.PipelineSettings!.RenderPostProcessing = true;
            scene.AddDistortion();
            var overlay = scene.AddOverlay("Overlay");
            overlay.ClearFlags = CameraClearFlags.Skybox;
            overlay.PipelineSettings!.RenderPostProcessing = true;
            overlay.PipelineSettings.Antialiasing = AntialiasingMode.FastApproximate;
            // With the switch on, the base camera moves to SubpixelMorphological while the overlay
            // must keep the FastApproximate set just above. FeatureScene.Dispose turns the switch
            // off again.
            GraphicsSetup.AntiAliasing = true;
            // Keyed by camera name because both cameras write the same global, so after the frame
            // only the overlay's colour would be left to read.
            var roleLight = new Dictionary<string, (System.Numerics.Vector4 Color, System.Numerics.Vector4 Params)>();
            scene.Probe.OnProbe = (_, data) => roleLight[data.CameraData.Camera.Name] =
                (Shader.GetGlobalVector("_RoleLightColor"), Shader.GetGlobalVector("_RoleLightParams"));

            scene.Frame();

            Assert.Equal([Env, Sky, PreZ, Hair, Distort], scene.Probe.PassesOf("Main Camera"));
            Assert.Equal([Env, Hair], scene.Probe.PassesOf("Overlay"));
            // Blended volume values are compared with a tolerance, whereas the overlay's colour is
            // a fixed constant and is compared exactly.
            Near.Equal(new(0.2f, 0.4f, 0.6f, 0.8f), roleLight["Main Camera"].Color);
            Near.Equal(new(0.3f, 1f, 1f, 1f), roleLight["Main Camera"].Params);
            Assert.Equal(new(1f, 1f, 1f, 0.5f), roleLight["Overlay"].Color);
            // The overlay leaves the parameters as the base camera set them.
            Assert.Equal(roleLight["Main Camera"].Params, roleLight["Overlay"].Params);
            Assert.Equal(AntialiasingMode.FastApproximate, overlay.PipelineSettings.Antialiasing);
            Assert.Equal(AntialiasingMode.SubpixelMorphological, scene.Camera.PipelineSettings.Antialiasing);
        });
    }

    [Fact]
    public void RendererPassesDrawOnlyTheirShaderTagWithinTheirQueues()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            scene.Camera.PipelineSettings!.RenderPostProcessing = true;
            // Queues are picked on and just beside the limits. DepthOnly at 2490 and 2495 is
            // drawn, while 2489, 2496 and 3999 are not, giving 2 draws. Just one of the four
            // HairOpaque queues may count. Mixing tags within the same queues shows that the
            // shader tag filters as well as the queue.
            foreach (var (tag, queue) in new[]
            {
                ("DepthOnly", 2490), ("DepthOnly", 2495), ("DepthOnly", 2489), ("DepthOnly", 2496), ("HairOpaque", 2490),
                ("HairOpaque", 2900), ("HairOpaque", 2899), ("HairOpaque", 2901), ("Distort", 2900),
                ("Distort", 3999), ("Distort", 3998), ("DepthOnly", 3999),
            })
                scene.Add($"{tag} {queue}", new System.Numerics.Vector3(0, 0, 2), TestShaders.Material(tag, queue));
            // A visible source is needed for the distortion pass to run at all. Its material uses
            // queue 3999 too, so together with the "Distort 3999" object it accounts for the 2
            // expected draws.
            scene.AddDistortion();

            scene.Frame();

            // ToDictionary throws on a repeated key, so this relies on sample names being unique
            // after the single frame.
            var draws = scene.Pipeline.Context!.Profiler.Samples.ToDictionary(s => s.Name, s => s.DrawCalls);
            Assert.Equal(2, draws[nameof(VornProfileId.PreZ)]);
            Assert.Equal(1, draws[nameof(VornProfileId.HairOpaque)]);
            Assert.Equal(2, draws[nameof(VornProfileId.Distort)]);
        });
    }

    /// <summary>A global volume with the sky in <paramref name="mode"/> and a sky material, and the sky shader registered.</summary>
    internal static VolumeProfile PrecomputedSky(FeatureScene scene, SkyMode mode)
    {
        // Registers a flat shader under the name the sky pass uses, so the pass has something to
        // draw with.
        ShaderCache.Add(TestShaders.Flat(AtmosphericScatteringPass.ShaderName));
        var profile = scene.AddVolume();
        var sky = profile.Add<SkySettings>();
        sky.Mode.Override(mode);
        var material = new Material(TestShaders.Flat("Test/Sky"));
        // Red is relied on by the sky pass test in TargetTests, which reads this colour back from
        // the sky target.
        material.SetColor("_Color", Color.Red);
        sky.Material.Override(material);
        return profile;
    }
}
