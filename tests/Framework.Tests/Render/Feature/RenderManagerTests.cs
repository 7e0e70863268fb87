/*
 * Checks the render manager component: the grey screen switch, what it does to its camera on
 * waking and destruction, and the drawing of role effects. Managers are attached through
 * FeatureScene.Manage, which must come after the camera's tag is set because the tag decides which
 * one is main. State that lasts only while a camera renders is sampled in the probe callback, then
 * checked again after the frame to show it was cleared.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoTestSupport;

namespace Prismel.Tests.Render;

[Collection(RenderGLCollection.Name)]
public sealed class RenderManagerTests(RenderGL gl)
{
    [Fact]
    public void GreyScreenIsOnOnlyWhileTheMainCameraRenders()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            using var secondTarget = new RenderTexture(32, 32, 24);
            // Has depth 1 and no main camera tag, so it renders after the main camera and its
            // manager must not turn grey.
            var second = scene.AddBase("Second", secondTarget);
            var main = FeatureScene.Manage(scene.Camera);
            var other = FeatureScene.Manage(second);
            var seen = new List<string>();
            scene.Probe.OnProbe = (_, data) =>
                seen.Add($"{data.CameraData.Camera.Name} {Shader.IsKeywordEnabled(RenderManager.GrayKeyword)} {Shader.GetGlobalFloat("_GrayEnabled")}");

            GraphicsManager.SetGrayEnabled(true);
            scene.Frame();

            Assert.True(main.isMainCamera);
            Assert.False(other.isMainCamera);
            Assert.True(main.grayEnabled);
            Assert.False(other.grayEnabled);
            // The order of entries matters: the second camera runs after the main one, so its
            // "False 0" shows that grey was switched off between the two cameras and not just at
            // the end of the frame.
            Assert.Equal(["Main Camera True 1", "Second False 0"], seen);
            Assert.False(Shader.IsKeywordEnabled(RenderManager.GrayKeyword));
            Assert.Equal(0f, Shader.GetGlobalFloat("_GrayEnabled"));
        });
    }

    [Fact]
    public void WakingTakesTheDisplacementLayerOutOfTheCullingMaskAndDestructionUnregisters()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var manager = FeatureScene.Manage(scene.Camera);

            // No frame is rendered here, so the mask must already change when the component is
            // added.
            Assert.Equal(~LayerUtil.GetMask(LayerUtil.Displacement), scene.Camera.CullingMask);
            Assert.Same(manager, GraphicsManager.Instance.GetMainRenderManager());
            EngineObject.DestroyImmediate(manager);
            Assert.DoesNotContain(manager, GraphicsManager.Instance.RenderManagers);
            Assert.Empty(scene.Camera.GetCommandLists(CameraEvent.BeforeForwardAlpha));
        });
    }

    [Fact]
    public void RoleEffectsOfVisibleRenderersDrawEachSubMeshBeforeTransparentsAndTheListEmptiesAfterTheCamera()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var manager = FeatureScene.Manage(scene.Camera);
            var effectMaterial = new Material(TestShaders.Flat("Test/Role effect"));
            effectMaterial.SetColor("_Color", Color.Red);
            var body = new Material(TestShaders.Flat("Test/Body"));
            body.SetColor("_Color", Color.Green);
            // At distance 2 with a 90 degree field of view the visible height is 4, so the unit
            // quad covers about 16 of the target's 64 pixels around the centre, where the colour
            // is read.
            var seen = scene.Add("Seen", new Vector3(0, 0, 2), body, FeatureScene.Quad(subMeshes: 2));
            var behind = scene.Add("Behind", new Vector3(0, 0, -2), body);
            var effect = seen.SceneObject.AddComponent<RoleEffect>();
            effect.material = effectMaterial;
            // The count passed to Init matches the quad's two sub-meshes, and the probe expects
            // one recorded command for each.
            effect.Init(seen, 2);
            var hidden = behind.SceneObject.AddComponent<RoleEffect>();
            hidden.material = effectMaterial;
            hidden.Init(behind, 1);
            // Starts at -1 commands so that a probe that never ran cannot pass for an empty
            // buffer.
            var during = (Effects: Array.Empty<RoleEffect>(), Commands: -1);
            // The effects are copied into a new array because the manager's list is emptied once
            // the camera is done.
            scene.Probe.OnProbe = (_, _) => during = ([.. manager.roleEffectPass.effects], manager.roleEffectPass.commandBuffer!.Count);

            scene.Frame();

            Assert.Equal([effect], during.Effects);
            Assert.Equal(2, during.Commands);
            Assert.Empty(manager.roleEffectPass.effects);
            Assert.Equal(0, manager.roleEffectPass.commandBuffer!.Count);
            // Red over the green body shows that the effect was drawn on top of it; the effect
            // behind the camera was never collected.
            Assert.Equal(new Color32(255, 0, 0), Centre(scene.Target));
        });
    }

    static Color32 Centre(RenderTexture texture)
    {
        using var read = new Texture2D(1, 1);
        texture.ReadPixels(read, new RectInt(texture.Width / 2, texture.Height / 2, 1, 1));
        return read.GetPixel(0, 0);
    }
}
