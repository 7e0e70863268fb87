/*
 * Renders small scenes through the pipeline and checks single pixels for lighting, culling,
 * materials, projection, clearing, viewports and reflection. Each test builds a RenderScene, adds
 * quads and lights, calls Frame and reads the target, then often changes one setting and draws
 * again to show what that setting alone does. Pixel rows count from the bottom, and the blue
 * background marks places where nothing was drawn. Since the target keeps its picture between
 * frames, the order of the frames matters in the tests of clearing and viewports.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Graphics;

namespace KernoEngine.Tests.Rendering;

[Collection(GLCollection.Name)]
public sealed class CameraRenderingTests(GLFixture gl)
{
    static readonly Color32 Blue = new(0, 0, 255);

    [Fact]
    public void LitQuadTakesTheMainLightByAngleAndTheAmbientLight()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            // At z = 2 with a 90° view the unit quad covers the middle quarter of the target.
            scene.Add("Quad", new Vector3(0, 0, 2), RenderScene.Lit(Color.White));
            var light = scene.AddLight(LightType.Directional, Color.Red);
            scene.Frame();
            Pixels.AssertColor(new Color32(255, 0, 0), scene.Pixel(32, 32), where: "light head-on");
            Pixels.AssertColor(Blue, scene.Pixel(4, 4), where: "background");
            // The quad covers rows 24 to 39 of 64, so row 50 is well above it.
            Pixels.AssertColor(Blue, scene.Pixel(32, 50), where: "above the quad");

            // Turned by 60°, the light gives cos 60° = 0.5 of its red, about 128. The ambient
            // light adds 128 of green without touching the red.
            light.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3);
            RenderSettings.AmbientLight = new Color(0, 0.5f, 0);
            scene.Frame();
            Pixels.AssertColor(new Color32(128, 128, 0), scene.Pixel(32, 32), tolerance: 3, where: "light at 60° plus green ambient");

            // Without the light only the ambient share is left, so the red drops to 0 and the
            // green stays.
            light.Enabled = false;
            scene.Frame();
            Pixels.AssertColor(new Color32(0, 128, 0), scene.Pixel(32, 32), tolerance: 3, where: "ambient only");
        });
    }

    [Fact]
    public void PointLightsFadeWithDistanceAndCanBeSwitchedOffByTheSettings()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            scene.Add("Wall", new Vector3(0, 0, 2), RenderScene.Lit(Color.White), scale: 4);
            // The wall spans x from -2 to 2 at 16 pixels a unit. Pixel 16 lies near x = -1, about
            // 0.5 from the light. Pixel 48 lies near x = 1, about 2.1 away and so beyond the range
            // of 1.5.
            var point = scene.AddLight(LightType.Point, Color.White, 1f, new Vector3(-1, 0, 1.5f));
            point.Range = 1.5f;
            scene.Frame();
            var near = scene.Pixel(16, 32);
            var far = scene.Pixel(48, 32);
            Assert.True(near.R > 100, $"the wall near the light is lit ({near})");
            Pixels.AssertColor(new Color32(0, 0, 0), far, where: "out of the light's range");

            // A point light counts as an additional light, so this switch removes it while the
            // light itself stays enabled.
            scene.Pipeline.Settings.AdditionalLightsRenderingMode = LightRenderingMode.Disabled;
            scene.Frame();
            Pixels.AssertColor(new Color32(0, 0, 0), scene.Pixel(16, 32), where: "additional lights disabled");

            // Per vertex, lighting is computed at the wall's corners only: widen the range to reach them.
            scene.Pipeline.Settings.AdditionalLightsRenderingMode = LightRenderingMode.PerVertex;
            // The nearest wall corners are about 2.3 from the light and the farthest about 3.6, so
            // 4 reaches them all and 1.5 reached none. The left corners get more light, which is
            // why the left side must come out brighter.
            point.Range = 4;
            scene.Frame();
            Assert.True(scene.Pixel(8, 32).R > 0, "lit per vertex");
            Assert.True(scene.Pixel(8, 32).R > scene.Pixel(56, 32).R, "brighter nearer the light per vertex too");
        });
    }

    [Fact]
    public void CullingMaskLayersDisabledRenderersAndTheCullingMatrixDecideWhatIsDrawn()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            scene.AddLight(LightType.Directional, Color.White);
            var left = scene.Add("Left", new Vector3(-0.6f, 0, 2), RenderScene.Lit(Color.Red));
            var right = scene.Add("Right", new Vector3(0.6f, 0, 2), RenderScene.Lit(Color.Green));
            right.SceneObject.Layer = 3;
            // Clears bit 3 and leaves the others set: the camera draws every layer but the one the
            // right quad is on.
            scene.Camera.CullingMask = ~(1 << 3);
            scene.Frame();
            Pixels.AssertColor(new Color32(255, 0, 0), scene.Pixel(20, 32), where: "left quad, default layer");
            Pixels.AssertColor(Blue, scene.Pixel(44, 32), where: "right quad, masked layer");

            // -1 has all bits set, so every layer is drawn again. The left quad is now missing for
            // another reason, its disabled renderer.
            scene.Camera.CullingMask = -1;
            left.Enabled = false;
            scene.Frame();
            Pixels.AssertColor(Blue, scene.Pixel(20, 32), where: "disabled renderer");
            Pixels.AssertColor(new Color32(0, 255, 0), scene.Pixel(44, 32), where: "layer back in the mask");

            // Culling through a view turned away drops everything, though the drawing view still faces the quads.
            var turned = Matrix4x4.CreateRotationY(MathF.PI) * Projection.Perspective(90, 1, 0.3f, 100);
            // The half turn takes the quads from z = 2 to z = -2, behind the culling view. The
            // pixel is blue although the camera's own matrices have not changed, so culling goes
            // by this matrix alone.
            scene.Camera.CullingMatrix = turned;
            scene.Frame();
            Pixels.AssertColor(Blue, scene.Pixel(44, 32), where: "culled by the culling matrix");
            // The override lasts until it is reset, and from then on culling follows the camera
            // again.
            scene.Camera.ResetCullingMatrix();
            scene.Frame();
            Pixels.AssertColor(new Color32(0, 255, 0), scene.Pixel(44, 32), where: "culling matrix reset");
        });
    }

    [Fact]
    public void SharedMaterialEditsReachEveryUserWhilePrivateCopiesStayOwn()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            scene.AddLight(LightType.Directional, Color.White);
            var shared = RenderScene.Lit(Color.Red);
            var left = scene.Add("Left", new Vector3(-0.6f, 0, 2), shared);
            scene.Add("Right", new Vector3(0.6f, 0, 2), shared);
            // Reading Material gives this renderer a copy of its own, and the colour is set on
            // that. SharedMaterial then returns the copy as well, as the next line checks, while
            // the right quad keeps the red original.
            left.Material!.Color = Color.Green;
            Assert.NotSame(shared, left.SharedMaterial);
            scene.Frame();
            Pixels.AssertColor(new Color32(0, 255, 0), scene.Pixel(20, 32), where: "private copy");
            Pixels.AssertColor(new Color32(255, 0, 0), scene.Pixel(44, 32), where: "shared material");
        });
    }

    [Fact]
    public void OrthographicSizeIsHalfTheViewHeight()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            scene.AddLight(LightType.Directional, Color.White);
            // Size 1 means 2 units over 64 rows, so 32 pixels a unit at any depth. Under the 90°
            // perspective view a unit quad at z = 50 would be smaller than a pixel.
            scene.Camera.Orthographic = true;
            scene.Camera.OrthographicSize = 1;
            // A unit quad is half the 2-unit view height wherever it is: rows 16..47.
            scene.Add("Quad", new Vector3(0, 0, 50), RenderScene.Lit(Color.White));
            scene.Frame();
            // The samples sit one pixel inside or outside the first row or column that matters, so
            // rounding at the quad's edges cannot upset them.
            Pixels.AssertColor(new Color32(255, 255, 255), scene.Pixel(32, 17));
            Pixels.AssertColor(new Color32(255, 255, 255), scene.Pixel(17, 46));
            Pixels.AssertColor(Blue, scene.Pixel(32, 14));
            Pixels.AssertColor(Blue, scene.Pixel(49, 32));
        });
    }

    [Fact]
    public void ClearFlagsChooseSkyColourDepthOrNothing()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var sky = new Material(Shader.Find("Kerno/Skybox")!);
            sky.SetColor("_SkyTint", Color.Red);
            // Tint and horizon are the same red, so the sky has one colour above the horizon
            // however the two are blended.
            sky.SetColor("_HorizonColor", Color.Red);
            sky.SetColor("_GroundColor", Color.Green);
            RenderSettings.Skybox = sky;
            scene.Camera.ClearFlags = CameraClearFlags.Skybox;
            scene.Frame();
            Pixels.AssertColor(new Color32(255, 0, 0), scene.Pixel(32, 60), where: "sky above the horizon");
            Pixels.AssertColor(new Color32(0, 255, 0), scene.Pixel(32, 3), tolerance: 40, where: "ground below it");

            // The camera still asks for a skybox here, so this covers the fallback when none is
            // set.
            RenderSettings.Skybox = null;
            scene.Frame();
            Pixels.AssertColor(Blue, scene.Pixel(32, 60), where: "no skybox material: the background colour");

            // Red is set together with depth-only clearing, so blue left over from the previous
            // frame proves that the colour was not cleared. The same red then appears once solid
            // colour is chosen.
            scene.Camera.BackgroundColor = Color.Red;
            scene.Camera.ClearFlags = CameraClearFlags.Depth;
            scene.Frame();
            Pixels.AssertColor(Blue, scene.Pixel(32, 60), where: "depth-only keeps the colour");
            scene.Camera.ClearFlags = CameraClearFlags.SolidColor;
            scene.Frame();
            Pixels.AssertColor(new Color32(255, 0, 0), scene.Pixel(32, 60), where: "solid colour");
        });
    }

    [Fact]
    public void ViewportRectLimitsClearAndDrawToItsPart()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            scene.Camera.BackgroundColor = Color.Red;
            // Fills the whole target with red first, so that the second frame shows which part it
            // leaves alone.
            scene.Frame();
            scene.Camera.BackgroundColor = Color.Green;
            // The right half: columns 32 to 63 at full height.
            scene.Camera.Rect = new Rect(0.5f, 0, 0.5f, 1);
            scene.Frame();
            Pixels.AssertColor(new Color32(255, 0, 0), scene.Pixel(10, 32), where: "outside the rect");
            Pixels.AssertColor(new Color32(0, 255, 0), scene.Pixel(50, 32), where: "inside the rect");
            // The aspect follows the rect and not the whole target: 32 pixels wide by 64 high.
            Assert.Equal(0.5f, scene.Camera.Aspect);
        });
    }

    [Fact]
    public void SmoothSurfacesReflectTheAmbientLightByTheReflectionIntensity()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            RenderSettings.AmbientLight = new Color(0.25f, 0.25f, 0.25f);
            // A black surface returns no diffuse ambient light, so whatever is seen comes from
            // reflection.
            var material = RenderScene.Lit(Color.Black);
            material.SetFloat("_Smoothness", 1f);
            scene.Add("Mirror", new Vector3(0, 0, 2), material);
            RenderSettings.ReflectionIntensity = 0;
            scene.Frame();
            Pixels.AssertColor(new Color32(0, 0, 0), scene.Pixel(32, 32), where: "black surface, no reflection");
            RenderSettings.ReflectionIntensity = 1;
            scene.Frame();
            // Full intensity returns the ambient colour itself: 0.25 × 255 is about 64.
            Pixels.AssertColor(new Color32(64, 64, 64), scene.Pixel(32, 32), tolerance: 3, where: "ambient reflected head-on");
        });
    }
}
