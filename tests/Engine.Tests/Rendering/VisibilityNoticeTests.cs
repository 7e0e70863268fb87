/*
 * Checks when a renderer's OnBecameVisible and OnBecameInvisible notices are sent, by rendering
 * frames and comparing them with what a Behaviour on the same object recorded. The tests move the
 * quad, switch rendering off or change which cameras can see it, then run a frame so that
 * visibility is worked out again. The last test calls Seen and EndFrame directly, without drawing,
 * to measure allocations.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Graphics;

namespace KernoEngine.Tests.Rendering;

[Collection(GLCollection.Name)]
public sealed class VisibilityNoticeTests(GLFixture gl)
{
    static readonly Vector3 InFront = new(0, 0, 2);
    static readonly Vector3 Behind = new(0, 0, -2);

    [Fact]
    public void RendererLeavingAndEnteringTheViewHearsEachChangeOnce()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var renderer = scene.Add("Quad", InFront, RenderScene.Lit(Color.White));
            var notices = renderer.SceneObject.AddComponent<VisibilityRecorder>();
            // The second frame changes nothing, so a notice repeated on each visible frame would
            // show up in the list.
            scene.Frame(2);
            Assert.Equal(["visible"], notices.Heard);
            Assert.True(renderer.IsVisible);

            renderer.Transform.Position = Behind;
            scene.Frame(2);
            renderer.Transform.Position = InFront;
            scene.Frame(2);
            Assert.Equal(["visible", "invisible", "visible"], notices.Heard);

            renderer.ForceRenderingOff = true;
            scene.Frame();
            Assert.False(renderer.IsVisible);
            renderer.ForceRenderingOff = false;
            scene.Frame();
            // No frame runs between this and the assertions, so disabling has to send the notice
            // at once instead of waiting for a frame to end.
            renderer.Enabled = false;
            Assert.Equal(["visible", "invisible", "visible", "invisible", "visible", "invisible"], notices.Heard);
            Assert.False(renderer.IsVisible);
        });
    }

    [Fact]
    public void SeenByEitherOfTwoCamerasCountsAsOneVisibility()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            using var back = new RenderTexture(RenderScene.Size, RenderScene.Size, 24);
            var rear = scene.AddCamera("Rear Camera", back);
            // A half turn about Y points this camera the opposite way, so it sees the quad at
            // Behind.
            rear.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var renderer = scene.Add("Quad", InFront, RenderScene.Lit(Color.White));
            var notices = renderer.SceneObject.AddComponent<VisibilityRecorder>();
            scene.Frame();

            // The quad leaves one camera's view and enters the other's between two frames. It is
            // seen in both, so no further notice is due.
            renderer.Transform.Position = Behind;
            scene.Frame();
            Assert.Equal(["visible"], notices.Heard);

            // Clears only the bit of the quad's layer: for layer 0 the mask is ~1, or -2. The main
            // camera cannot see Behind, so no camera is left that sees the quad.
            rear.CullingMask = ~(1 << renderer.SceneObject.Layer);
            scene.Frame();
            Assert.Equal(["visible", "invisible"], notices.Heard);

            rear.CullingMask = -1;
            scene.Frame();
            rear.Enabled = false;
            scene.Frame();
            Assert.Equal(["visible", "invisible", "visible", "invisible"], notices.Heard);
        });
    }

    [Fact]
    public void NoticesAllocateNothing()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var renderer = scene.Add("Quad", InFront, RenderScene.Lit(Color.White));
            var counter = renderer.SceneObject.AddComponent<VisibilityCounter>();
            scene.Frame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Each pass plays two frames: one in which the renderer is seen, then one that ends
            // without it being seen, which makes it invisible. The frame drawn above gave the
            // first visible notice, so the first of the 50 passes adds none and the other 49 bring
            // Shown to 50.
            for (var frame = 100; frame < 200; frame += 2)
            {
                renderer.Seen(frame);
                renderer.EndFrame(frame);
                renderer.EndFrame(frame + 1);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(50, counter.Shown);
        });
    }

    sealed class VisibilityCounter : Behaviour
    {
        /// <summary>
        /// Counts instead of recording strings, because a growing list would itself allocate inside
        /// the measured loop.
        /// </summary>
        public int Shown;
        protected internal override void OnBecameVisible() => Shown++;
    }

    sealed class VisibilityRecorder : Behaviour
    {
        public readonly List<string> Heard = [];
        protected internal override void OnBecameVisible() => Heard.Add("visible");
        protected internal override void OnBecameInvisible() => Heard.Add("invisible");
    }
}
