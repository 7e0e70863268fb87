/*
 * Checks which grass instances survive culling and how they are queued for instanced drawing.
 * OnCull starts jobs for a camera and returns their number; OnRender for the same camera then puts
 * the surviving matrices into InstancedDraws in batches. The tests read that queue without drawing
 * it, so they clear it before they end. The queue, the registered vegetation and the quality level
 * are static, so a test that leaves one changed can affect the next.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Scripting;
using Prismel.Tests.Scripting.Reach;

namespace Prismel.Tests.Render.Vegetation;

[Collection(RenderGLCollection.Name)]
public sealed class VegetationCullTests(RenderGL gl)
{
    /// <summary>
    /// Only the first VisibleCount matrices belong to the current cull. Their translations give
    /// back the instance positions in the order they were written; the array must exist, so a cull
    /// has to come first.
    /// </summary>
    static Vector3[] Visible(VegetationRenderer renderer) =>
        [.. renderer.visibleMatrices!.Take(renderer.VisibleCount).Select(m => m.Translation)];

    [Fact]
    public void WorkerCullsFindTheSameInstancesInTheSameOrderAsOneThread()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            scene.Camera.Transform.Position = new Vector3(2, 1, -5);
            scene.Camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0);
            // Each box reaches behind the camera and beyond the cull distance of 50, so both tests
            // have instances to reject.
            var renderers = Enumerable.Range(0, 4)
                .Select(seed => GrassField.Renderer(GrassField.Scatter(3000, seed, new Vector3(-60, -2, -60), new Vector3(60, 2, 90)), cullDistance: 50))
                .ToArray();
            GrassField.Add(renderers);

            Assert.Equal(renderers.Length, Prismel.Vegetation.OnCull(scene.Camera));
            JobScheduler.Flush();

            var frustum = new Frustum(scene.Camera.CullingMatrix);
            var eye = scene.Camera.Transform.Position;
            foreach (var renderer in renderers)
            {
                // The job has to be finished before its results are read.
                renderer.handle.Complete();
                // This is the single-threaded reference: closer than 50, and a sphere of radius 1
                // touching the frustum. Where keeps the array order, so the comparison below also
                // catches workers that write their results out of order.
                var expected = renderer.instancePositions.Where(p => Vector3.DistanceSquared(eye, p) < 50 * 50 && frustum.Intersects(p, 1)).ToArray();
                // Guards against an empty or a complete result, with which the comparison would
                // prove little.
                Assert.InRange(expected.Length, 100, 2000);
                Assert.Equal(expected, Visible(renderer));
            }
            Prismel.Vegetation.OnRender(scene.Camera);
            // Rendering also drops the planes that the cull left behind.
            Assert.Null(Prismel.Vegetation.cullingPlanes);
            InstancedDraws.Clear();
        });
    }

    public enum Case { AtCullDistance, JustInside, RendererTooFar, QualityLow, MaskWithoutScene, Preview }

    /// <summary>
    /// The first number counts jobs, the second queued instances. At exactly 20 the renderer still
    /// gets its job but the instance is dropped, while 19.99 is kept. The other cases are decided
    /// before a job is started.
    /// </summary>
    [Theory]
    [InlineData(Case.AtCullDistance, 1, 0)]
    [InlineData(Case.JustInside, 1, 1)]
    [InlineData(Case.RendererTooFar, 0, 0)]
    [InlineData(Case.QualityLow, 0, 0)]
    [InlineData(Case.MaskWithoutScene, 0, 0)]
    [InlineData(Case.Preview, 0, 0)]
    public void WholeRenderersAndSingleInstancesAreDroppedAsTheirTestsSay(Case which, int jobs, int visible)
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var renderer = GrassField.Renderer([new Vector3(0, 0, which == Case.JustInside ? 19.99f : 20)], cullDistance: 20);
            // 30 units away with extents of length 5: 30 > 5 + 20.
            if (which == Case.RendererTooFar) renderer.aabb = new Bounds(new Vector3(0, 0, 30), new Vector3(3, 4, 0));
            GrassField.Add(renderer);
            if (which == Case.QualityLow) VegetationQuality.QualityLevel = VegetationQuality.Quality.Low;
            // Every layer but Scene stays on, so that one bit decides.
            if (which == Case.MaskWithoutScene) scene.Camera.CullingMask = ~LayerUtil.GetMask(LayerUtil.Scene);
            if (which == Case.Preview) scene.Camera.CameraType = CameraType.Preview;
            try
            {
                Assert.Equal(jobs, Prismel.Vegetation.OnCull(scene.Camera));
                // OnRender is called even when no job was started, and must then queue nothing.
                Prismel.Vegetation.OnRender(scene.Camera);
                Assert.Equal(visible, InstancedDraws.PendingCopies);
            }
            finally
            {
                // The level is static, so the low case would otherwise switch off vegetation in
                // later tests.
                VegetationQuality.QualityLevel = VegetationQuality.Quality.High;
                InstancedDraws.Clear();
            }
        });
    }

    [Fact]
    public void VisibleInstancesGoOutInBatchesOfAThousandAtMost()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            // Fifty rows of fifty, 0.1 apart and 10 in front of the camera, span -2.5 to 2.4 both
            // ways. All are in view, so the visible order is the array order.
            var positions = Enumerable.Range(0, 2500).Select(i => new Vector3(i % 50 * 0.1f - 2.5f, i / 50 * 0.1f - 2.5f, 10)).ToArray();
            var renderer = GrassField.Renderer(positions);
            GrassField.Add(renderer);
            var overlay = scene.AddOverlay("Overlay");

            Assert.Equal(1, Prismel.Vegetation.OnCull(scene.Camera));
            // The cull was made for another camera, so the overlay queues nothing and the scene
            // camera's result stays usable.
            Prismel.Vegetation.OnRender(overlay);
            Assert.Equal(0, InstancedDraws.Pending);
            Prismel.Vegetation.OnRender(scene.Camera);

            // 2500 instances split into 1000, 1000 and 500.
            Assert.Equal(3, renderer.LastBatchCount);
            Assert.Equal((3, 2500), (InstancedDraws.Pending, InstancedDraws.PendingCopies));
            // The batch array is static and refilled for each batch, so after the last one its
            // first 500 entries hold the last 500 positions.
            Assert.Equal(positions[^500..], VegetationRenderer.matrices.Take(500).Select(m => m.Translation));
            InstancedDraws.Clear();
        });
    }

    [Fact]
    public void ScriptsCullAndDrawTheVegetationForACamera()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            using var lua = new LuaState();
            lua.Expose(ScriptExposure.Configuration);
            GrassField.Add(GrassField.Renderer([new Vector3(0, 0, 5), new Vector3(0, 0, -5)]));
            lua.Globals["camera"] = scene.Camera;

            var result = LuaResults.Join(lua.DoString("""
                local jobs = Prismel.Vegetation.OnCull(camera)
                Prismel.Vegetation.OnRender(camera)
                return Prismel.Vegetation.instances.Count, jobs
                """));

            // One component and one job. Of its two instances only the one at z = 5 is in front of
            // the camera, so a single copy is queued.
            Assert.Equal("1,1", result);
            Assert.Equal(1, InstancedDraws.PendingCopies);
            InstancedDraws.Clear();
        });
    }
}
