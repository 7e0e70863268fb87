/*
 * Checks line and trail renderers by sampling pixels at columns and rows worked out from the
 * camera's projection, and by counting the positions a trail holds. Most scenes use a black
 * background, so that brightness alone tells whether the strip covers a pixel. Trail ages advance
 * with the loop's fixed step, 0.05 s in RenderScene, so the expected counts follow from the number
 * of frames run.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Graphics;
using KernoTestSupport;

namespace KernoEngine.Tests.Rendering;

[Collection(GLCollection.Name)]
public sealed class RibbonRendererTests(GLFixture gl)
{
    static Material Glow() => new(Shader.Find("Prismel/Effect/Trail")!);

    static RenderScene DarkScene()
    {
        var scene = new RenderScene();
        scene.Camera.BackgroundColor = Color.Black;
        return scene;
    }

    /// <summary>
    /// Sums the three channels, so a pure red or green pixel at 255 passes as well as a white one,
    /// while the black background gives 0.
    /// </summary>
    static bool Lit(Color32 c) => c.R + c.G + c.B > 150;

    [Fact]
    public void ALineFacesTheCameraWithItsWidthAndColoursAlongItInWorldOrLocalSpace()
    {
        gl.Run(() =>
        {
            using var scene = DarkScene();
            var world = new SceneObject("World line", typeof(LineRenderer)).GetComponent<LineRenderer>()!;
            world.SharedMaterial = Glow();
            // At depth 4 one unit covers 8 pixels: the line runs from column 8 to 56, and its
            // width of 0.5 covers about rows 30 to 34. Row 27 is therefore just outside it.
            world.SetPositions([new Vector3(-3, 0, 4), new Vector3(0, 0, 4), new Vector3(3, 0, 4)]);
            world.WidthMultiplier = 0.5f;
            world.StartColor = Color.Red;
            world.EndColor = Color.Green;
            // Two units up in its own space: the same line drawn a quarter of the picture higher.
            var local = new SceneObject("Local line", typeof(LineRenderer)).GetComponent<LineRenderer>()!;
            local.Transform.Position = new Vector3(0, 2, 0);
            local.SharedMaterial = Glow();
            local.UseWorldSpace = false;
            local.PositionCount = 2;
            local.SetPosition(0, new Vector3(-3, 0, 4));
            local.SetPosition(1, new Vector3(3, 0, 4));
            local.StartWidth = 0.5f;
            local.EndWidth = 0.5f;
            scene.Frame();

            var start = scene.Pixel(10, 32);
            var end = scene.Pixel(54, 32);
            Assert.True(start.R > 200 && start.G < 60, $"the start is red: {start}");
            Assert.True(end.G > 200 && end.R < 60, $"the end is green: {end}");
            Assert.False(Lit(scene.Pixel(32, 27)), "the line is half a unit wide");
            Assert.True(Lit(scene.Pixel(32, 48)), "the local line is drawn two units up");
            // Row 16 mirrors row 48, so this would catch a local offset applied downwards.
            Assert.False(Lit(scene.Pixel(32, 16)), "nothing below the world line");
            // Positions come back in the space they were set in, without the object's offset of
            // two units.
            Assert.Equal(new Vector3(3, 0, 4), local.GetPosition(1));
        });
    }

    [Fact]
    public void ATrailSeenFromAboveFollowsItsObjectAndForgetsWhatIsOlderThanItsTime()
    {
        gl.Run(() =>
        {
            using var scene = DarkScene();
            // Looking straight down: a strip widened along the world's up would be seen edge on.
            scene.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            var trail = new SceneObject("Trail", typeof(TrailRenderer)).GetComponent<TrailRenderer>()!;
            trail.SharedMaterial = Glow();
            // Lies between two multiples of the 0.05 s step, so rounding cannot decide whether a
            // point has expired. Ages 0 to 0.30 s survive, about 7 points, and the range of 6 to 8
            // allows one either way.
            trail.Time = 0.32f;
            trail.MinVertexDistance = 0.1f;
            trail.WidthMultiplier = 0.5f;
            trail.Transform.Position = new Vector3(-3, -4, 0);
            scene.Frame();
            for (var step = 1; step <= 12; step++)
            {
                // Half a unit per frame is well above MinVertexDistance, so each step is far
                // enough to record a new point. The object stays 4 units below the camera, where x
                // = 3 falls in column 56.
                trail.Transform.Position = new Vector3(-3 + step * 0.5f, -4, 0);
                scene.Frame();
            }

            // The last 0.3 s of a 0.6 s run: from x = 0 to x = 3.
            Assert.False(Lit(scene.Pixel(12, 32)), "the start of the run has faded");
            Assert.True(Lit(scene.Pixel(40, 32)), "the recent part is drawn");
            Assert.True(Lit(scene.Pixel(54, 32)), "the trail reaches its object");
            Assert.InRange(trail.PositionCount, 6, 8);

            trail.Emitting = false;
            // Eight frames are 0.4 s, longer than the trail's 0.32 s, so the newest point has
            // expired too.
            scene.Frame(8);
            Assert.Equal(0, trail.PositionCount);
            Assert.False(Lit(scene.Pixel(54, 32)), "a trail that stopped emitting runs out");

            trail.Emitting = true;
            scene.Frame();
            // A jump of six units in one frame leaves two points whose strip would cross column 40
            // (x = 1). After Clear that strip must be gone, which the last pixel check relies on.
            trail.Transform.Position = new Vector3(-3, -4, 0);
            scene.Frame();
            Assert.Equal(2, trail.PositionCount);
            trail.Clear();
            Assert.Equal(0, trail.PositionCount);
            scene.Frame();
            Assert.False(Lit(scene.Pixel(40, 32)), "a cleared trail starts again where its object is");
        });
    }

    [Fact]
    public void ATrailRecordsAndRebuildsEveryFrameWithoutAllocating()
    {
        gl.Run(() =>
        {
            using var scene = DarkScene();
            var trail = new SceneObject("Trail", typeof(TrailRenderer)).GetComponent<TrailRenderer>()!;
            trail.SharedMaterial = Glow();
            trail.Time = 0.5f;
            trail.WidthCurve = AnimationCurve.Linear(0, 1, 1, 0);
            trail.ColorGradient.SetKeys([new GradientColorKey(Color.White, 0)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
            // Shared by the runs, so the circle continues where the last one stopped instead of
            // jumping back.
            var angle = 0f;
            // The loop's frames without rendering, then the trail's own camera work and its upload: the pipeline's
            // frame work is not the trail's.
            scene.Camera.Enabled = false;
            void Run()
            {
                for (var frame = 0; frame < 30; frame++)
                {
                    angle += 0.3f;
                    trail.Transform.Position = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 4);
                    scene.Frame();
                    // With the camera disabled the pipeline does not ask for the mesh, so the test
                    // makes these two calls itself, in this order: build the strip for the camera,
                    // then upload it.
                    trail.PrepareForCamera(scene.Camera);
                    trail.CurrentMesh?.Prepare(gl.Device, 0);
                }
            }
            // An unmeasured run first: 30 frames are 1.5 s, three times the trail's lifetime, so
            // it has reached its full length and its buffers have grown before allocations are
            // counted.
            Run();
            var bytes = Allocations.Fewest(Run);
            Assert.Equal(0, bytes);
            scene.Camera.Enabled = true;
            scene.Frame();
            using var read = new Texture2D(RenderScene.Size, RenderScene.Size);
            scene.Target.ReadPixels(read);
            // Guards the zero above, which a trail that built no mesh at all would also reach.
            Assert.True(read.GetPixels32().Count(Lit) > 20, "the circling trail is drawn");
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALoopedLineClosesFromItsLastPositionBackToItsFirst(bool loop)
    {
        gl.Run(() =>
        {
            using var scene = DarkScene();
            var line = new SceneObject("Triangle", typeof(LineRenderer)).GetComponent<LineRenderer>()!;
            line.SharedMaterial = Glow();
            line.WidthMultiplier = 0.3f;
            line.Loop = loop;
            // The corners fall on pixels (16, 16), (32, 48) and (48, 16). The first side's middle
            // is at (24, 32), and the closing side's middle at (32, 16) is covered only when the
            // line loops.
            line.SetPositions([new Vector3(-2, -2, 4), new Vector3(0, 2, 4), new Vector3(2, -2, 4)]);
            scene.Frame();

            Assert.True(Lit(scene.Pixel(24, 32)), "the first side is drawn");
            Assert.Equal(loop, Lit(scene.Pixel(32, 16)));
        });
    }

    [Fact]
    public void AnAutodestructingTrailDestroysItsObjectOnceItRunsOut()
    {
        using var loop = new Core.TestLoop(0.1);
        var trail = new SceneObject("Spark", typeof(TrailRenderer)).GetComponent<TrailRenderer>()!;
        trail.Time = 0.25f;
        trail.Autodestruct = true;
        loop.Frames(2);
        // After two frames the trail is still emitting, and Autodestruct must not act yet.
        Assert.True(trail.SceneObject);
        trail.Emitting = false;
        // Four frames of 0.1 s outlast the 0.25 s lifetime, so the last point expires within them.
        loop.Frames(4);
        Assert.False(trail.SceneObject);
    }
}
