/*
 * Draws real frames and reads pixels back to show that new uniform values still arrive when they
 * differ from the last draw or the last frame. One test runs as a sequence inside gl.Run: two
 * materials in one frame, a recoloured material, then a point light that moves. Each stage builds
 * on the scene the stage before left, so the order of the steps matters.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Graphics;

namespace KernoEngine.Tests.Rendering;

/// <summary>Programs skip uploads of unchanged uniforms: what changes between draws and frames must still arrive.</summary>
[Collection(GLCollection.Name)]
public sealed class UniformUploadTests(GLFixture gl)
{
    [Fact]
    public void MaterialValuesAndLightArraysChangedBetweenDrawsAndFramesReachTheProgram()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            RenderSettings.AmbientLight = Color.White;
            // One program, two materials side by side, then a point light filling the same array slot in new places.
            var left = RenderScene.Lit(Color.Red);
            var right = RenderScene.Lit(Color.Green);
            scene.Add("Left", new Vector3(-0.5f, 0, 1), left);
            scene.Add("Right", new Vector3(0.5f, 0, 1), right);
            scene.Frame();
            Pixels.AssertColor(new Color32(255, 0, 0), scene.Pixel(16, 32), where: "left quad");
            Pixels.AssertColor(new Color32(0, 255, 0), scene.Pixel(48, 32), where: "right quad");

            // Only the left material changes here, so the right quad must stay green even though
            // the left quad's colour differs from the last frame.
            left.Color = Color.Blue;
            scene.Frame();
            Pixels.AssertColor(new Color32(0, 0, 255), scene.Pixel(16, 32), where: "left quad recoloured");
            Pixels.AssertColor(new Color32(0, 255, 0), scene.Pixel(48, 32), where: "right quad kept");

            // With black ambient light, the point light alone can brighten the quads.
            RenderSettings.AmbientLight = Color.Black;
            left.Color = right.Color = Color.White;
            // At (-0.5, 0, 0.5) the light is 0.5 from the left quad's centre and about 1.12 from
            // the right one's, which is beyond the Range of 1 set below.
            var point = scene.AddLight(LightType.Point, Color.White, intensity: 4, position: new Vector3(-0.5f, 0, 0.5f));
            point.Range = 1;
            scene.Frame();
            Assert.True(scene.Pixel(16, 32).R > 100 && scene.Pixel(48, 32).R < 20, "the light by the left quad lights only it");
            point.Transform.Position = new Vector3(0.5f, 0, 0.5f);
            scene.Frame();
            Assert.True(scene.Pixel(16, 32).R < 20 && scene.Pixel(48, 32).R > 100, "the moved light lights only the right quad");
        });
    }
}
