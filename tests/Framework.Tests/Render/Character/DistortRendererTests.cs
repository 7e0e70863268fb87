/*
 * Checks how DistortRenderer.VisibleCount follows distortion sources entering and leaving the
 * view, and that DistortPass runs only while the count is above zero. The count is static, so it
 * is shared by the sources in a scene. Tests move or disable a source, render a frame where
 * needed, and read the count or the passes recorded by scene.Probe.
 */
using System.Numerics;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render.Character;

[Collection(RenderGLCollection.Name)]
public sealed class DistortRendererTests(RenderGL gl)
{
    static readonly Vector3 Behind = new(0, 0, -2);

    [Fact]
    public void CountFollowsTheSourcesOnScreenAndThePassRunsWhileOneIsLeft()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            scene.Camera.PipelineSettings!.RenderPostProcessing = true;
            var first = scene.AddDistortion();
            var second = scene.AddDistortion(new Vector3(0.5f, 0, 2));
            scene.Frame();
            Assert.Equal(2, DistortRenderer.VisibleCount);

            // The source is moved, not disabled, so the count drops purely because it left the
            // view.
            second.Transform.Position = Behind;
            scene.Frame();
            Assert.Equal(1, DistortRenderer.VisibleCount);
            Assert.Contains(nameof(DistortPass), RanThisFrame(scene));

            first.Transform.Position = Behind;
            scene.Frame();
            Assert.Equal(0, DistortRenderer.VisibleCount);
            Assert.DoesNotContain(nameof(DistortPass), RanThisFrame(scene));
        });
    }

    [Fact]
    public void MoreInvisibleThanVisibleNoticesLeaveTheCountAtZero()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var heat = scene.Add("Fire haze", new Vector3(0, 0, 2), KernoTestSupport.TestShaders.Material("Distort", 3999))
                .SceneObject.AddComponent<HeatDistortion>();
            scene.Frame();
            Assert.Equal(1, DistortRenderer.VisibleCount);
            // A reset while a source is on screen: its later disappearance must not take the count below zero.
            DistortRenderer.VisibleCount = 0;
            // Disabling the renderer reports the disappearance at once, with no frame in between.
            // Subtracting one from the reset count would give -1.
            heat.GetComponent<MeshRenderer>()!.Enabled = false;
            Assert.Equal(0, DistortRenderer.VisibleCount);
        });
    }

    /// <summary>Renders one more frame and gives the passes the main camera ran in it.</summary>
    static string[] RanThisFrame(FeatureScene scene)
    {
        // Earlier frames' records are cleared first, otherwise a pass that has since stopped would
        // still be found.
        scene.Probe.Runs.Clear();
        scene.Frame();
        return scene.Probe.PassesOf("Main Camera");
    }
}
