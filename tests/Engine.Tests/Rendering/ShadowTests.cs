/*
 * Checks the main light's shadows from a camera looking straight down at a white floor, with black
 * ambient so that shadowed floor reads as pure black. The first test changes one setting at a time
 * and samples the same floor point after each frame. The second combines a pixel check with the
 * draw count of the shadow pass to see which casters were drawn.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Graphics;

namespace KernoEngine.Tests.Rendering;

[Collection(GLCollection.Name)]
public sealed class ShadowTests(GLFixture gl)
{
    [Fact]
    public void MainLightShadowDarkensTheFloorUnderACasterWithinTheShadowDistance()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            // Looking straight down from 6 units at a white floor, with the sun straight down too. A quad 3 units
            // above the floor at x = 2 shades the floor below it; the camera sees that floor past the quad's edge.
            var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            scene.Camera.Transform.Rotation = down;
            scene.Camera.Transform.Position = new Vector3(0, 6, 0);
            var floor = scene.Add("Floor", Vector3.Zero, RenderScene.Lit(Color.White), TestMeshes.Floor(), scale: 20);
            var caster = scene.Add("Caster", new Vector3(2, 3, 0), RenderScene.Lit(Color.White), TestMeshes.Floor());
            var sun = scene.AddLight(LightType.Directional, Color.White, rotation: down);
            sun.Shadows = LightShadows.Hard;
            // Projects a world point with the scene's camera and reads the pixel it falls in, so
            // the points stay valid if the camera moves. The floor point (2, 0, 0) is 6 units
            // away: 32 + 32·2/6 = 42.7, column 42.
            Color32 At(Vector3 world)
            {
                var p = scene.Camera.WorldToScreenPoint(world);
                return scene.Pixel((int)p.X, (int)p.Y);
            }
            scene.Frame();
            var shadowPoint = new Vector3(2, 0, 0);
            Pixels.AssertColor(new Color32(0, 0, 0), At(shadowPoint), where: "floor in the caster's shadow");
            Pixels.AssertColor(new Color32(255, 255, 255), At(new Vector3(-2, 0, 0)), where: "floor in the sun");
            Pixels.AssertColor(new Color32(255, 255, 255), At(new Vector3(2, 3, 0)), where: "the caster does not shadow itself");
            Assert.True(Shader.IsKeywordEnabled("_MAIN_LIGHT_SHADOWS"));

            floor.ReceiveShadows = false;
            scene.Frame();
            Pixels.AssertColor(new Color32(255, 255, 255), At(shadowPoint), where: "floor that does not receive shadows");
            // Restored before the next step, as is CastShadows below, so that each frame differs
            // from the shadowed one by a single cause.
            floor.ReceiveShadows = true;

            caster.CastShadows = false;
            scene.Frame();
            Pixels.AssertColor(new Color32(255, 255, 255), At(shadowPoint), where: "quad that casts no shadow");
            caster.CastShadows = true;

            var settings = scene.Camera.SceneObject.AddComponent<PipelineCameraSettings>();
            // The floor is 6 units from the camera, beyond this limit, although the caster at 3
            // units is within it.
            settings.MaxShadowDistance = 5;
            scene.Frame();
            Pixels.AssertColor(new Color32(255, 255, 255), At(shadowPoint), where: "floor beyond the shadow distance");

            settings.MaxShadowDistance = 0;
            scene.Frame();
            Pixels.AssertColor(new Color32(255, 255, 255), At(shadowPoint), where: "no shadows at shadow distance 0");
            // Distance 0 has to switch the keyword off as well, not just leave the shadow out of
            // the picture.
            Assert.False(Shader.IsKeywordEnabled("_MAIN_LIGHT_SHADOWS"));

            // Lifts the distance of 0, so that the light's own setting is what removes the shadow
            // in the last frame.
            settings.MaxShadowDistance = null;
            sun.Shadows = LightShadows.None;
            scene.Frame();
            Pixels.AssertColor(new Color32(255, 255, 255), At(shadowPoint), where: "light without shadows");
        });
    }

    [Fact]
    public void OnlyCastersWhoseShadowCanFallInTheCamerasViewAreDrawn()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            scene.Camera.Transform.Rotation = down;
            scene.Camera.Transform.Position = new Vector3(0, 6, 0);
            scene.Add("Floor", Vector3.Zero, RenderScene.Lit(Color.White), TestMeshes.Floor(), scale: 20);
            // At 10 units the 90° view reaches 10 units to each side. The sun shines straight
            // down, so the quad at x = 12 casts its shadow outside that, while the one at x = 2
            // casts onto visible floor.
            scene.Camera.SceneObject.AddComponent<PipelineCameraSettings>().MaxShadowDistance = 10;
            // Above the camera, out of its view, yet over the floor it sees; and one within the light's square view
            // whose shadow falls outside the camera's view up to the shadow distance.
            scene.Add("Overhead", new Vector3(2, 8, 0), RenderScene.Lit(Color.White), TestMeshes.Floor());
            scene.Add("Aside", new Vector3(12, 3, 0), RenderScene.Lit(Color.White), TestMeshes.Floor());
            scene.AddLight(LightType.Directional, Color.White, rotation: down).Shadows = LightShadows.Hard;

            scene.Frame();

            var p = scene.Camera.WorldToScreenPoint(new Vector3(2, 0, 0));
            Pixels.AssertColor(new Color32(0, 0, 0), scene.Pixel((int)p.X, (int)p.Y), where: "floor under the overhead caster");
            var shadow = Assert.Single(scene.Pipeline.Context!.Profiler.Samples, s => s.Name == ForwardRenderer.ShadowsScope);
            // The floor and the overhead quad; drawing the one aside as well would make three. The
            // black pixel above confirms that the overhead quad is among those drawn.
            Assert.Equal(2, shadow.DrawCalls);
        });
    }
}
