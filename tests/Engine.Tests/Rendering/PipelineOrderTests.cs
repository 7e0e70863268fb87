/*
 * Pins down the order in which the pipeline does its work: notices, feature callbacks, passes, its
 * own draws, camera stacks, attached command lists and volume blending. Each test builds a
 * RenderScene, registers handlers and recording passes, and renders with Frame. The handlers and
 * passes mostly append to a shared list of strings, so the order of events becomes a plain list
 * comparison. Pixels read during or after the frame show whether the draws really happened at the
 * points the log claims. Handlers and features must be registered before the Frame call they are
 * to observe.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Graphics;

namespace KernoEngine.Tests.Rendering;

[Collection(GLCollection.Name)]
public sealed class PipelineOrderTests(GLFixture gl)
{
    [Fact]
    public void CameraStepsAndPassesRunInTheDocumentedOrderAroundThePipelinesOwnDraws()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            // One list for the feature, its passes and the pipeline's notices, so their entries
            // interleave in the order they really happen.
            var log = new List<string>();
            scene.AddLight(LightType.Directional, Color.White);
            // Opaque red quad in the middle, transparent green quad over the lower-left, sky above.
            scene.Add("Opaque", new Vector3(0, 0, 2), RenderScene.Lit(Color.Red));
            // Alpha is 1, so the quad covers what lies behind it completely. It is the queue set
            // below, not the colour, that moves it to the transparent draws.
            var glass = RenderScene.Lit(new Color(0, 1, 0, 1));
            glass.RenderQueue = RenderQueue.Transparent;
            scene.Add("Glass", new Vector3(-1, -1, 1), glass);
            // Tint and horizon are both white, so the sky can be told from the red quad by its
            // green channel and from the glass by its red channel.
            var sky = new Material(Shader.Find("Kerno/Skybox")!);
            sky.SetColor("_SkyTint", Color.White);
            sky.SetColor("_HorizonColor", Color.White);
            RenderSettings.Skybox = sky;
            scene.Camera.ClearFlags = CameraClearFlags.Skybox;
            scene.Camera.SceneObject.AddComponent<PipelineCameraSettings>();

            // Reads three pixels of the camera's target in the middle of the frame and names what
            // has been drawn so far. The centre shows the opaque quad, the upper-left corner only
            // the sky, and (8, 8) the glass. The glass sits at distance 1, where the view is 2
            // units wide, so it covers about pixels 0 to 16 in both directions.
            string Probe(RenderContext c)
            {
                var centre = RenderScene.Pixel(c.CameraTarget!, 32, 32);
                var corner = RenderScene.Pixel(c.CameraTarget!, 2, 62);
                var lowerLeft = RenderScene.Pixel(c.CameraTarget!, 8, 8);
                // The glass needs low red as well as high green, because the white sky at that
                // pixel is high in green too.
                return $"{(centre.R > 200 ? "opaque" : "-")} {(corner.R > 200 && corner.G > 200 ? "sky" : "-")} {(lowerLeft.G > 200 && lowerLeft.R < 50 ? "glass" : "-")}";
            }

            var feature = new RecordingFeature(log);
            // Listed out of order on purpose: the expected log is sorted by event, so it can only
            // come out right if the renderer orders passes by their event and not by the order
            // they were added.
            foreach (var (name, passEvent) in new[]
            {
                ("after-transparents", RenderPassEvent.AfterRenderingTransparents),
                ("before-rendering", RenderPassEvent.BeforeRendering),
                ("before-opaques", RenderPassEvent.BeforeRenderingOpaques),
                ("before-prepasses", RenderPassEvent.BeforeRenderingPrePasses),
                ("after-opaques", RenderPassEvent.AfterRenderingOpaques),
                ("after-sky", RenderPassEvent.AfterRenderingSkybox),
                ("before-transparents", RenderPassEvent.BeforeRenderingTransparents),
            })
                feature.Passes.Add(new RecordingPass(name, passEvent, log, (c, _) => log.Add("  sees " + Probe(c))));
            scene.Pipeline.Settings.AddFeature(feature);
            scene.Pipeline.BeginCameraRendering += (_, camera) => log.Add($"begin {camera.Name}");
            scene.Pipeline.VolumeUpdated += (_, camera) => log.Add($"volumes {camera.Name}");
            scene.Pipeline.EndCameraRendering += (_, camera) => log.Add($"end {camera.Name}");
            scene.Pipeline.BeginFrameRendering += (_, cameras) => log.Add($"begin frame {cameras.Count}");
            scene.Pipeline.EndFrameRendering += (_, _) => log.Add("end frame");

            scene.Frame();

            // All setups come before the first execute and all cleanups after the last one, rather
            // than pass by pass. The indented lines are what Probe saw at that moment: a pass at
            // an "after" event finds the matching draw finished, one at a "before" event does not.
            string[] expected =
            [
                "create", "enabled",
                "begin frame 1", "begin Main Camera", "pre-cull Main Camera", "volumes Main Camera", "enqueue Main Camera Base",
                "setup before-rendering Main Camera", "setup before-prepasses Main Camera", "setup before-opaques Main Camera",
                "setup after-opaques Main Camera", "setup after-sky Main Camera", "setup before-transparents Main Camera",
                "setup after-transparents Main Camera",
                "execute before-rendering", "  sees - - -",
                "execute before-prepasses", "  sees - - -",
                "execute before-opaques", "  sees - - -",
                "execute after-opaques", "  sees opaque - -",
                "execute after-sky", "  sees opaque sky -",
                "execute before-transparents", "  sees opaque sky -",
                "execute after-transparents", "  sees opaque sky glass",
                "cleanup before-rendering", "cleanup before-prepasses", "cleanup before-opaques", "cleanup after-opaques",
                "cleanup after-sky", "cleanup before-transparents", "cleanup after-transparents",
                "end Main Camera", "end frame",
            ];
            Assert.Equal(expected, log);
            // The profiler lists the pipeline's own steps between the passes. It shows what the
            // log cannot: culling and volumes precede the first pass, and shadows run between
            // before-rendering and before-prepasses.
            Assert.Equal([ForwardRenderer.CullingScope, ForwardRenderer.VolumesScope, "before-rendering", ForwardRenderer.ShadowsScope, "before-prepasses", "before-opaques", ForwardRenderer.OpaquesScope,
                    "after-opaques", ForwardRenderer.SkyScope, "after-sky", "before-transparents", ForwardRenderer.TransparentsScope, "after-transparents"],
                scene.Pipeline.Context!.Profiler.Samples.Select(s => s.Name));

            // Drops the first frame's entries, so the checks below speak only of the frame with
            // the feature switched off.
            log.Clear();
            feature.SetActive(false);
            scene.Frame();
            Assert.DoesNotContain(log, l => l.StartsWith("enqueue") || l.StartsWith("pre-cull") || l.StartsWith("execute"));
            scene.Pipeline.Settings.RemoveFeature(feature);
            // The second frame still logs its camera and frame notices, so the last two entries
            // were written after it, by the removal itself.
            Assert.Equal(["disabled", "dispose"], log.TakeLast(2));
            Assert.Empty(scene.Pipeline.Settings.Features);
        });
    }

    [Fact]
    public void OverlayCamerasRenderOnlyInTheirBaseCamerasStackIntoItsTarget()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var log = new List<string>();
            // At scale 4 and distance 2 the wall fills the whole view, so any green pixel must
            // come from the overlay camera.
            scene.AddLight(LightType.Directional, Color.White);
            // The base camera sees a red wall; the overlay sees a green quad behind that wall on layer 5.
            scene.Add("Wall", new Vector3(0, 0, 2), RenderScene.Lit(Color.Red), scale: 4);
            var front = scene.Add("Behind", new Vector3(0, 0, 3), RenderScene.Lit(Color.Green));
            front.SceneObject.Layer = 5;
            scene.Camera.CullingMask = ~(1 << 5);
            // The overlay gets no target of its own; it draws into the one of the base camera
            // whose stack holds it.
            var overlay = scene.AddCamera("Overlay", null);
            overlay.CullingMask = 1 << 5;
            var overlaySettings = overlay.SceneObject.AddComponent<PipelineCameraSettings>();
            overlaySettings.RenderType = CameraRenderType.Overlay;
            // Clearing nothing keeps the base camera's depth, which the second frame below depends
            // on.
            overlay.ClearFlags = CameraClearFlags.Nothing;

            var feature = new RecordingFeature(log);
            // The feature keeps separate passes for base and overlay cameras, so the log shows
            // which kind of camera each pass ran for.
            feature.Passes.Add(new RecordingPass("base-pass", RenderPassEvent.AfterRenderingOpaques, log));
            feature.OverlayPasses.Add(new RecordingPass("overlay-pass", RenderPassEvent.AfterRenderingOpaques, log));
            scene.Pipeline.Settings.AddFeature(feature);
            scene.Pipeline.BeginCameraRendering += (_, camera) => log.Add($"begin {camera.Name}");
            scene.Pipeline.EndCameraRendering += (_, camera) => log.Add($"end {camera.Name}");

            scene.Frame();
            // Outside a stack the overlay is skipped altogether; it does not even raise a notice.
            Assert.DoesNotContain("begin Overlay", log);
            Pixels.AssertColor(new Color32(255, 0, 0), scene.Pixel(32, 32), where: "overlay not in a stack: not drawn");

            // From here on the overlay belongs to the stack. The wall at z = 2 still wins the
            // depth test against the quad at z = 3.
            scene.Camera.SceneObject.AddComponent<PipelineCameraSettings>().CameraStack.Add(overlay);
            scene.Frame();
            Pixels.AssertColor(new Color32(255, 0, 0), scene.Pixel(32, 32), where: "overlay without depth clear: hidden by the wall");

            log.Clear();
            // For an overlay this clears depth but not colour: the quad now passes the depth test,
            // while the pixels around it stay red instead of taking a background colour.
            overlay.ClearFlags = CameraClearFlags.SolidColor;
            scene.Frame();
            Pixels.AssertColor(new Color32(0, 255, 0), scene.Pixel(32, 32), where: "overlay clears depth only and draws on top");
            // At z = 3 with a 90° view and the base camera's square aspect, the unit quad spans pixels 26.7 to 37.3 across.
            Pixels.AssertColor(new Color32(0, 255, 0), scene.Pixel(27, 32), where: "overlay drawn with its base camera's aspect");
            Pixels.AssertColor(new Color32(255, 0, 0), scene.Pixel(25, 32), where: "left of the overlay quad");
            Pixels.AssertColor(new Color32(255, 0, 0), scene.Pixel(4, 4), where: "overlay keeps the base colour");
            // The base camera finishes completely, cleanup included, before the overlay begins.
            // Pre-cull entries are left out because they are not the subject here.
            Assert.Equal(
                ["begin Main Camera", "enqueue Main Camera Base", "setup base-pass Main Camera", "execute base-pass", "cleanup base-pass", "end Main Camera",
                 "begin Overlay", "enqueue Overlay Overlay", "setup overlay-pass Overlay", "execute overlay-pass", "cleanup overlay-pass", "end Overlay"],
                log.Where(l => !l.StartsWith("pre-cull")));
        });
    }

    [Fact]
    public void BaseCamerasRenderInDepthOrder()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var order = new List<string>();
            // Created after the main camera but with a lower depth, so creation order and depth
            // order disagree and only sorting by depth gives the expected list. Both cameras draw
            // into the same target.
            var second = scene.AddCamera("Second", scene.Target);
            second.Depth = -1;
            scene.Camera.Depth = 1;
            scene.Pipeline.BeginCameraRendering += (_, camera) => order.Add(camera.Name);
            second.BackgroundColor = Color.Green;
            scene.Frame();
            Assert.Equal(["Second", "Main Camera"], order);
            // The main camera renders last, so its blue clear covers the green one.
            Pixels.AssertColor(new Color32(0, 0, 255), scene.Pixel(1, 1), where: "the later camera's clear wins");
            // Rendering first does not make a camera the main one.
            Assert.Same(scene.Camera, Camera.Main);
        });
    }

    [Fact]
    public void CommandListsAttachedToACameraRunAtTheirPoint()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            scene.AddLight(LightType.Directional, Color.White);
            var log = new List<string>();
            var commands = new CommandList("before transparents");
            // The quad exists only in the command list, not as an object in the scene, so green at
            // the centre proves that the list ran.
            commands.DrawMesh(TestMeshes.Quad(), Matrix4x4.CreateTranslation(0, 0, 2), RenderScene.Lit(Color.Green));
            scene.Camera.AddCommandList(CameraEvent.BeforeForwardAlpha, commands);
            var feature = new RecordingFeature(log);
            // The two passes enclose the attachment point: the one at 450 must still run before
            // the list and the one at 500 after it.
            foreach (var (name, passEvent) in new[] { ("450", RenderPassEvent.BeforeRenderingTransparents), ("500", RenderPassEvent.AfterRenderingTransparents) })
                feature.Passes.Add(new RecordingPass(name, passEvent, log, (c, _) => log.Add($"  green {RenderScene.Pixel(c.CameraTarget!, 32, 32).G > 200}")));
            scene.Pipeline.Settings.AddFeature(feature);
            scene.Frame();
            // Setup, cleanup and the feature's own entries are filtered out; what stays is each
            // execute with the reading taken in it.
            Assert.Equal(["execute 450", "  green False", "execute 500", "  green True"], log.Where(l => l.StartsWith("execute") || l.StartsWith("  ")));

            scene.Camera.RemoveCommandList(CameraEvent.BeforeForwardAlpha, commands);
            scene.Frame();
            // With the list gone nothing covers the centre, and the blue background shows.
            Pixels.AssertColor(new Color32(0, 0, 255), scene.Pixel(32, 32), where: "removed list no longer draws");
        });
    }

    /// <summary>
    /// A volume component with a single number, enough to tell whether a camera was inside the
    /// volume.
    /// </summary>
    sealed class Haze : VolumeComponent
    {
        /// <summary>
        /// The default of 0 is what a camera reads when no volume reaches it; the local volume
        /// overrides it with 1.
        /// </summary>
        public readonly FloatParameter Amount = new(0f);
    }

    [Fact]
    public void EachCameraBlendsTheVolumesAroundItBeforeTheVolumeNotice()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var local = new SceneObject("Local volume", typeof(Volume)).GetComponent<Volume>()!;
            // A local volume acts only within its box, here from -1 to 1 on each axis around the
            // origin.
            local.IsGlobal = false;
            local.Size = new Vector3(2);
            local.Profile = new VolumeProfile();
            local.Profile.Add<Haze>().Amount.Override(1);
            var settings = scene.Camera.SceneObject.AddComponent<PipelineCameraSettings>();
            var other = scene.AddCamera("Far camera", scene.Target);
            // Ten units away, well outside the box, while the main camera stays inside it.
            other.Transform.Position = new Vector3(10, 0, 0);
            var otherSettings = other.SceneObject.AddComponent<PipelineCameraSettings>();
            var seen = new List<string>();
            // The value is read within the notice, so blending must be finished for this camera by
            // then.
            scene.Pipeline.VolumeUpdated += (_, camera) => seen.Add($"{camera.Name} {camera.PipelineSettings!.VolumeStack.GetComponent<Haze>().Amount.Value}");
            scene.Frame();
            Assert.Equal(["Main Camera 1", "Far camera 0"], seen);

            seen.Clear();
            // The far camera is now placed by the main camera's transform and so counts as inside
            // the box, although it has not moved.
            otherSettings.VolumeTrigger = scene.Camera.Transform;
            // The mask admits only layer 7, which the volume is not on, so the main camera falls
            // back to the default although it stands inside.
            settings.VolumeLayerMask = 1 << 7;
            scene.Frame();
            Assert.Equal(["Main Camera 0", "Far camera 1"], seen);
        });
    }

    [Fact]
    public void SettingsChangedByTheNoticesApplyToTheSameFrame()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var settings = scene.Camera.SceneObject.AddComponent<PipelineCameraSettings>();
            (AntialiasingMode, float)? seen = null;
            // One setting is changed in each notice. A pass at the earliest event must see both,
            // so the camera data may not be fixed before the notices have run.
            scene.Pipeline.BeginCameraRendering += (_, camera) => camera.PipelineSettings!.Antialiasing = AntialiasingMode.SubpixelMorphological;
            scene.Pipeline.VolumeUpdated += (_, camera) => camera.PipelineSettings!.MaxShadowDistance = 12;
            var feature = new RecordingFeature([]);
            // The log lists are throwaway; only the captured pair counts. If the pass never ran,
            // it would stay null and the comparison would fail.
            feature.Passes.Add(new RecordingPass("read", RenderPassEvent.BeforeRendering, [], (_, data) => seen = (data.CameraData.Antialiasing, data.CameraData.MaxShadowDistance)));
            scene.Pipeline.Settings.AddFeature(feature);
            scene.Frame();
            Assert.Equal((AntialiasingMode.SubpixelMorphological, 12f), seen);
        });
    }
}
