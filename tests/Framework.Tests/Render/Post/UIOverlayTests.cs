/*
 * Renders real frames to check that UIOverlay stacks an interface camera on top of the camera it
 * sits on. Enabling the component turns uiCamera into an Overlay camera and puts it in the scene
 * camera's CameraStack; disabling empties that stack. Both tests toggle Enabled from Lua, so the
 * script exposure is covered too, and both run their bodies through gl.Run.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Scripting;
using KernoTestSupport;

namespace Prismel.Tests.Render.Post;

[Collection(RenderGLCollection.Name)]
public sealed class UIOverlayTests(RenderGL gl)
{
    const int InterfaceLayer = 5;

    [Fact]
    public void TheInterfaceCameraDrawsOverTheSceneCameraWhileTheOverlayIsEnabled()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            // The two culling masks are exact complements: the scene camera skips layer 5 and the
            // interface camera draws nothing else. The red panel can therefore reach the target
            // only through the interface camera.
            scene.Camera.CullingMask = ~(1 << InterfaceLayer);
            var ui = scene.AddCamera("UI Camera", CameraRenderType.Base);
            ui.CullingMask = 1 << InterfaceLayer;
            var panel = scene.Add("Panel", new Vector3(0, 0, 2), new Material(TestShaders.Flat("Test/Panel")) { Color = Color.Red });
            panel.SceneObject.Layer = InterfaceLayer;
            var overlay = scene.Camera.SceneObject.AddComponent<UIOverlay>();
            // Switched off before the camera is assigned, so the first frame gives a picture
            // without the overlay to compare with.
            overlay.Enabled = false;
            overlay.uiCamera = ui;
            using var lua = new LuaState();
            lua.Expose(ScriptExposure.Configuration);
            lua.Globals["overlay"] = overlay;

            scene.Frame();
            var without = FeatureScene.Pixel(scene.Target, 32, 32);
            lua.DoString("overlay.Enabled = true");
            scene.Frame();
            var with = FeatureScene.Pixel(scene.Target, 32, 32);

            Assert.Equal(new Color32(0, 0, 255, 255), without);
            Assert.Equal(new Color32(255, 0, 0, 255), with);
            Assert.Equal(CameraRenderType.Overlay, ui.RenderType);
            Assert.Equal([ui], scene.Camera.PipelineSettings!.CameraStack);
        });
    }

    [Fact]
    public void AnInterfaceCameraAlreadyStackedStaysOnceAndDisablingEmptiesTheWholeStack()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var overlay = scene.Camera.SceneObject.AddComponent<UIOverlay>();
            overlay.Enabled = false;
            var other = scene.AddOverlay("Other overlay");
            var ui = scene.AddOverlay("UI Camera");
            // Puts the camera back to Base while it is still in the stack, so enabling has to
            // correct its type without adding it a second time.
            ui.PipelineSettings!.RenderType = CameraRenderType.Base;
            overlay.uiCamera = ui;
            using var lua = new LuaState();
            lua.Expose(ScriptExposure.Configuration);
            lua.Globals["overlay"] = overlay;

            lua.DoString("overlay.Enabled = true");
            // Copied to an array because the next script line empties the live stack.
            var stacked = scene.Camera.PipelineSettings!.CameraStack.ToArray();
            lua.DoString("overlay.Enabled = false");

            Assert.Equal([other, ui], stacked);
            // The other overlay camera is removed too, although UIOverlay did not add it. The
            // interface camera keeps its Overlay type after the disable.
            Assert.Empty(scene.Camera.PipelineSettings.CameraStack);
            Assert.Equal(CameraRenderType.Overlay, ui.RenderType);
        });
    }
}
