/*
 * Checks vegetation through whole frames: scene.Frame takes it from culling to the finished
 * picture, and the tests read pixels back from the scene's target. One test compares the colour of
 * single instances, the other makes sure that a settled frame allocates nothing while grass is
 * really drawn.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render.Vegetation;

[Collection(RenderGLCollection.Name)]
public sealed class VegetationDrawTests(RenderGL gl)
{
    [Fact]
    public void EachInstanceIsDrawnInItsBakedColourThroughTheRenderFeature()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            scene.Camera.BackgroundColor = Color.Black;
            scene.AddMainLight(Color.White, 1);
            var blade = FeatureScene.Quad();
            // The normals point along negative z, back towards a camera that looks along positive
            // z.
            blade.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
            Vector3[] positions = [new(-1.2f, 0, 3), new(0, 0, 3), new(1.2f, 0, 3)];
            // Each instance has one pure channel, so swapped colours or positions show at once.
            Vector4[] colors = [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1)];
            GrassField.Add(GrassField.Renderer(positions, colors, mesh: blade));

            scene.Frame();

            // An empty queue after the frame means the queued batches were consumed.
            Assert.Equal(0, InstancedDraws.Pending);
            for (var i = 0; i < positions.Length; i++)
            {
                var at = scene.Camera.WorldToScreenPoint(positions[i]);
                var pixel = FeatureScene.Pixel(scene.Target, (int)at.X, (int)at.Y);
                byte[] channels = [pixel.R, pixel.G, pixel.B];
                // The instance's own channel must exceed 100 and the other two stay below 20,
                // which leaves room for the effect of lighting.
                for (var c = 0; c < 3; c++)
                    if (colors[i][c] > 0) Assert.True(channels[c] > 100, $"instance {i}: {pixel}");
                    else Assert.True(channels[c] < 20, $"instance {i}: {pixel}");
            }
        });
    }

    [Fact]
    public void ASteadyFrameCullingPatchesOnWorkersAndDrawingThemInstancedAllocatesNothing()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            // With the probe removed, its work is not part of the measured frames.
            scene.Pipeline.Settings.RemoveFeature(scene.Probe);
            scene.Camera.BackgroundColor = Color.Black;
            scene.AddMainLight(Color.White, 1);
            var patches = Enumerable.Range(0, 8)
                .Select(seed => GrassField.Renderer(GrassField.Scatter(2000, seed, new Vector3(-20, -1, 2), new Vector3(20, 1, 40)), [.. Enumerable.Repeat(new Vector4(0, 1, 0, 1), 2000)]))
                .ToArray();
            GrassField.Add(patches);
            // These frames come before the measurement, so that what is allocated on first use
            // does not count.
            scene.Frame(3);

            Assert.Equal(0, KernoTestSupport.Allocations.Fewest(() => scene.Frame(2)));
            // A frame that drew nothing could also allocate nothing, so the batch counts and the
            // green pixel in the middle show that the measured work took place.
            Assert.All(patches, patch => Assert.True(patch.LastBatchCount > 0, "every patch was drawn"));
            Assert.True(FeatureScene.Pixel(scene.Target, 32, 32).G > 100, "the grass covers the middle of the picture");
        });
    }
}
