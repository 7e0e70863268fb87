/*
 * Renders small scenes on a real device and reads pixels back, to check that one camera's
 * rendering leaves another's intact and that culling, fog and single-channel targets behave. Each
 * test builds a RenderScene inside gl.Run, hooks into the pipeline through a feature or a
 * BeginCameraRendering handler, renders with Frame and compares pixels. The nested tests call
 * Render on a second camera while the outer one is still being drawn. Glow materials make the
 * expected colours independent of lights.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Graphics;

namespace KernoEngine.Tests.Rendering;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters because
/// they share the fixture's device and static settings.
/// </summary>
[Collection(GLCollection.Name)]
public sealed class NestedRenderTests(GLFixture gl)
{
    /// <summary>
    /// Layer masks use one bit per layer: the inner camera sees only this bit and the outer camera
    /// everything but it, so neither can draw the other's quads.
    /// </summary>
    const int HiddenLayer = 5;

    /// <summary>A lit material that shows <paramref name="color"/> in the dark: only its emission lights it.</summary>
    static Material Glow(Color color, int queue = RenderQueue.Geometry)
    {
        // A black base colour reflects nothing, so the emission set next is the whole visible
        // colour.
        var material = RenderScene.Lit(Color.Black);
        material.SetColor("_EmissionColor", color);
        material.RenderQueue = queue;
        return material;
    }

    /// <summary>Renders a camera from inside the pass it is given, between the outer camera's opaques and transparents.</summary>
    sealed class RenderInside(Camera inner) : RenderPass
    {
        /// <summary>
        /// Ignores the context and data of the outer camera and renders the inner one completely
        /// before returning, so the outer camera continues afterwards with whatever state is left.
        /// </summary>
        public override void Execute(RenderContext context, RenderingData data) => inner.Render();
    }

    sealed class Feature(RenderPass pass, Camera outer) : RenderFeature
    {
        public override void Create() { }
        public override void AddRenderPasses(ForwardRenderer renderer, RenderingData data)
        {
            // Enqueued for the outer camera only. The inner camera's render would otherwise get
            // the same pass, which renders the inner camera again, without end.
            if (data.CameraData.Camera == outer) renderer.EnqueuePass(pass);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACameraRenderedInsideAnotherCamerasPassOrNoticeDrawsBothPicturesWhole(bool fromPass)
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            using var innerTarget = new RenderTexture(32, 32, 24) { Name = "Inner target" };
            var inner = scene.AddCamera("Inner", innerTarget);
            // Disabled, so that its picture comes from the explicit Render call and not from a
            // turn of its own in the frame.
            inner.Enabled = false;
            inner.CullingMask = 1 << HiddenLayer;
            // Lifted by 20 together with its quad, which therefore lies straight ahead of it at
            // distance 2.
            inner.Transform.Position = new Vector3(0, 20, 0);
            inner.BackgroundColor = Color.Black;
            scene.Camera.CullingMask = ~(1 << HiddenLayer);
            scene.Add("Opaque left", new Vector3(-1, 0, 2), Glow(Color.Green));
            scene.Add("Transparent right", new Vector3(1, 0, 2), Glow(new Color(1, 1, 0), RenderQueue.Transparent));
            scene.Add("Seen only inside", new Vector3(0, 20, 2), Glow(Color.Red)).SceneObject.Layer = HiddenLayer;
            // The two cases nest at different moments: from a pass, after the outer opaques are
            // drawn; from the notice, before the outer camera has drawn anything.
            if (fromPass) scene.Pipeline.Settings.AddFeature(new Feature(new RenderInside(inner) { RenderPassEvent = RenderPassEvent.AfterRenderingOpaques }, scene.Camera));
            else scene.Pipeline.BeginCameraRendering += (_, camera) =>
            {
                // The comparison keeps a notice for the inner camera from rendering it once more.
                if (camera == scene.Camera) inner.Render();
            };

            scene.Frame();

            // At distance 2 the 90 degree view is 4 units wide over 64 pixels, so x = -1 lands on
            // pixel 16 and x = 1 on pixel 48.
            Pixels.AssertColor(new Color32(0, 255, 0), scene.Pixel(16, 32), where: "outer opaque");
            // Drawn after the inner camera: the outer camera's culling, lists, matrices and target came back.
            Pixels.AssertColor(new Color32(255, 255, 0), scene.Pixel(48, 32), where: "outer transparent");
            Pixels.AssertColor(new Color32(0, 0, 255), scene.Pixel(32, 60), where: "outer background");
            // The inner target is 32 pixels wide, so its centre is (16, 16) and the quad covers
            // about 12 to 20; (2, 2) is background.
            Pixels.AssertColor(new Color32(255, 0, 0), RenderScene.Pixel(innerTarget, 16, 16), where: "inner camera's own quad");
            Pixels.AssertColor(new Color32(0, 0, 0), RenderScene.Pixel(innerTarget, 2, 2), where: "inner background");
        });
    }

    [Fact]
    public void ACameraRenderedInsideAnotherLeavesTheOuterCamerasQueuedInstancedDraws()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            using var innerTarget = new RenderTexture(32, 32, 24) { Name = "Inner target" };
            var inner = scene.AddCamera("Inner", innerTarget);
            inner.Enabled = false;
            var quad = scene.Add("Queued copy", new Vector3(0, 0, 2), Glow(Color.Green));
            // The renderer does not draw itself; it only lends its mesh, material and matrix to
            // the instanced draw. A green pixel can then come only from the queue.
            quad.Enabled = false;
            scene.Pipeline.BeginCameraRendering += (_, camera) =>
            {
                if (camera != scene.Camera) return;
                // Queued before the inner render on purpose: the draw is still pending for the
                // outer camera while the inner one runs, and must be neither drawn there nor
                // thrown away.
                InstancedDraws.Submit(scene.Camera, quad.CurrentMesh!, 0, quad.SharedMaterial!, [quad.LocalToWorld], [Vector4.One], 1, layer: 0, receiveShadows: false);
                inner.Render();
            };

            scene.Frame();

            Pixels.AssertColor(new Color32(0, 255, 0), scene.Pixel(32, 32), where: "the outer camera's instanced copy");
            // The frame has used up the queue, so nothing leaks into a later one.
            Assert.Equal(0, InstancedDraws.Pending);
        });
    }

    [Theory]
    [InlineData(false, 0, 0, 255)]
    [InlineData(true, 255, 0, 255)]
    public void InvertedCullingKeepsAMirroredViewsFrontFaces(bool invert, byte r, byte g, byte b)
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            scene.Add("Quad", new Vector3(0, 0, 2), Glow(new Color(1, 0, 1)));
            // Negating x mirrors the picture and reverses the winding of its triangles, so front
            // faces count as back faces. The quad stays at z = 2, in front of the camera.
            scene.Camera.WorldToCameraMatrix = Matrix4x4.CreateScale(-1, 1, 1);
            // Set from the notice, so it must take effect for the camera about to be drawn.
            void Begin(RenderContext context, Camera camera) => context.InvertCulling = invert;
            scene.Pipeline.BeginCameraRendering += Begin;

            scene.Frame();

            Pixels.AssertColor(new Color32(r, g, b), scene.Pixel(32, 32), where: invert ? "mirrored quad kept" : "mirrored quad culled");
            // Holds in both cases: the inversion must not stay on in the device after the frame.
            Assert.False(gl.Device.InvertCulling);
        });
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 128)]
    public void LinearFogFadesLitSurfacesByDistance(bool fog, byte grey)
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            // No light is added, so the white surface itself is black and any grey comes from the
            // fog. At scale 4 the quad fills the view.
            scene.Add("Quad", new Vector3(0, 0, 2), RenderScene.Lit(Color.White), scale: 4);
            (RenderSettings.Fog, RenderSettings.FogMode, RenderSettings.FogColor) = (fog, FogMode.Linear, Color.White);
            (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance) = (1, 3);

            scene.Frame();

            // Straight ahead the quad is 2 away: halfway from the start to the end.
            Pixels.AssertColor(new Color32(grey, grey, grey), scene.Pixel(32, 32), where: "quad centre");
        });
    }

    [Theory]
    [InlineData(RenderTextureFormat.R8)]
    [InlineData(RenderTextureFormat.RHalf)]
    public void ASingleChannelTargetIsDrawnIntoAndSampled(RenderTextureFormat format)
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            using var single = new RenderTexture(RenderScene.Size, RenderScene.Size, 24, format) { Name = "Single channel" };
            scene.Camera.TargetTexture = single;
            // Green and blue are set to 1 here and on the quad, so they would show at once if the
            // target kept more than red. Red 0.25 reads back as 64 and 0.5 as 128.
            scene.Camera.BackgroundColor = new Color(0.25f, 1, 1, 1);
            scene.Add("Quad", new Vector3(0, 0, 2), Glow(new Color(0.5f, 1, 1)));
            scene.Frame();

            Pixels.AssertColor(new Color32(128, 0, 0), RenderScene.Pixel(single, 32, 32), where: "drawn red only");
            Pixels.AssertColor(new Color32(64, 0, 0), RenderScene.Pixel(single, 1, 1), where: "cleared red only");
            var copy = new CommandList("Sample");
            copy.Blit(single, scene.Target);
            // Runs outside a frame on the context that the frame above has set up, and overwrites
            // the colour target that the next line reads.
            scene.Pipeline.Context!.ExecuteCommandList(copy);
            Pixels.AssertColor(new Color32(128, 0, 0), scene.Pixel(32, 32), where: "sampled into the colour target");
        });
    }
}
