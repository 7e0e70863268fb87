/*
 * Renders a small lake scene and checks its planar reflection, first by the pixels and then by
 * counting the reflection passes. Lake builds the scene, and each test draws it inside gl.Run and
 * disposes it there. The pixel test compares a spot inside the expected mirror image with water
 * beside it, so the water's own colour does not decide the result. The pass test listens to a
 * static event and then checks that the global render state is back to normal.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoTestSupport;

namespace Prismel.Tests.Render.Environment;

/// <summary>
/// A level camera 1 above a water plane at height 0 looks at a red cube standing on the water 4 ahead; the cube is on
/// the reflect layer, the water's shader reads the reflection where it lies on screen.
/// </summary>
[Collection(RenderGLCollection.Name)]
public sealed class WaterPictureTests(RenderGL gl)
{
    static (FeatureScene Scene, Water Water, MeshRenderer Cube) Lake(ReflectionType type)
    {
        var scene = new FeatureScene();
        scene.Camera.Transform.Position = new Vector3(0, 1, 0);
        var cubeMaterial = new Material(TestShaders.Flat("Test/RedCube", "ForwardLit"));
        cubeMaterial.SetColor("_Color", Color.Red);
        var cube = scene.Add("Cube", new Vector3(0, 1, 4), cubeMaterial, PrimitiveMeshes.Box());
        // The reflection camera draws this layer alone, so the cube would be missing from the
        // reflection on another one.
        cube.SceneObject.Layer = LayerUtil.Reflect;
        var surface = scene.Add("Lake", Vector3.Zero, new Material(ShaderCache.Find("Prismel/Nature/Water")!), PrimitiveMeshes.Plane(40, 4));
        surface.SceneObject.Layer = LayerUtil.Water;
        var water = surface.SceneObject.AddComponent<Water>();
        water.reflectionType = type;
        water.planarSettings.m_ResolutionMultiplier = PlanarReflections.ResolutionMulltiplier.Full;
        // Called after the type and resolution are set, so that initialisation works from the
        // values under test.
        water.Init();
        return (scene, water, cube);
    }

    [Theory]
    [InlineData(ReflectionType.Planar, true)]
    [InlineData(ReflectionType.ScreenSpace, false)]
    public void ACubeAboveTheWaterAppearsMirroredInItsPixels(ReflectionType type, bool mirrored)
    {
        gl.Run(() =>
        {
            var (scene, _, _) = Lake(type);
            using var _ = scene;
            scene.Frame();
            // The cube spans y 0.5..1.5 from 3.5 to 4.5 ahead: its mirror image, 1.5..2.5 below the eye, covers screen rows 9..18.
            var inReflection = FeatureScene.Pixel(scene.Target, 32, 14);
            var besideIt = FeatureScene.Pixel(scene.Target, 8, 14);
            // Row 36 shows the cube itself, above the horizon, which proves that it was drawn even
            // where no reflection is expected.
            Assert.Equal(new Color32(255, 0, 0), FeatureScene.Pixel(scene.Target, 32, 36));
            // The comparison binds tighter than the equality: the red difference must exceed 60
            // exactly when a mirror image is expected.
            Assert.True(mirrored == inReflection.R - besideIt.R > 60, $"{inReflection} beside {besideIt}");
            Assert.True(besideIt.R < 60, $"water beside the reflection {besideIt}");
        });
    }

    [Theory]
    [InlineData(1f, -1, 1)]
    [InlineData(-1f, -1, 0)]
    [InlineData(1f, 1, 0)]
    public void OnlyACameraAboveTheSurfaceThatSeesAReflectLayerRendersTheReflection(float cameraY, int cullingMask, int renders)
    {
        gl.Run(() =>
        {
            var (scene, water, _) = Lake(ReflectionType.Planar);
            using var _ = scene;
            scene.Camera.Transform.Position = new Vector3(0, cameraY, 0);
            // A mask of -1 has every layer bit set; a mask of 1 keeps layer 0 alone and so leaves
            // out the reflect layer.
            scene.Camera.CullingMask = cullingMask;
            var reflections = new List<Camera>();
            void Begin(RenderContext context, Camera camera) => reflections.Add(camera);
            PlanarReflections.BeginPlanarReflections += Begin;
            // The event is static, so the handler is removed even if a frame throws; otherwise it
            // would go on counting in later tests.
            try { scene.Frame(2); }
            finally { PlanarReflections.BeginPlanarReflections -= Begin; }

            // One reflection pass per frame over two frames, or none at all.
            Assert.Equal(2 * renders, reflections.Count);
            Assert.All(reflections, camera => Assert.Same(PlanarReflections.ReflectionCamera, camera));
            Assert.Equal(renders == 1, water.planarReflections!.ReflectionTexture is not null);
            // The keyword and the inverted culling belong to the reflection pass; left on, they
            // would affect whatever is drawn next.
            Assert.False(Shader.IsKeywordEnabled(PlanarReflections.ReflectionCameraKeyword));
            Assert.False(gl.Device.InvertCulling);
        });
    }
}
