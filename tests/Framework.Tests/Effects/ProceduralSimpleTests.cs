/*
 * Checks how ProceduralSimple samples a swinging blade into ribbon sections and lays them out as a
 * mesh. Recording gives a started trail on the rig, Frames then steps the clock by exact amounts,
 * and the tests count sections or read the mesh. The expected counts rest on one sample per 0.005
 * s of animation time, so a frame of 0.02 s adds four sections. xUnit makes a new instance for
 * each test, so a rig and its clock are not shared between tests.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using Prismel.WeaponTrail;

namespace Prismel.Tests.Effects;

public sealed class ProceduralSimpleTests : IDisposable
{
    readonly TrailRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A trail on the swing, started: its first frame only takes the reference point and records nothing.</summary>
    ProceduralSimple Recording(float time = 1f)
    {
        var trail = _rig.Trail<ProceduralSimple>(t =>
        {
            // Set while the trail object is still inactive, so the values are in place when it
            // wakes and sizes its mesh: a time of 1 gives 200 slots, 0.02 gives 4.
            t._time = time;
            t.shapePoints = [_rig.Inner, _rig.Outer];
            t.colors = [Color.White, Color.Clear];
        });
        // Host and playing state come before StartTrail, so the reference frame already belongs to
        // "Swing". A change of state later costs another frame that records nothing.
        trail.SetHostInfo(_rig.Root.Transform, _rig.Player);
        _rig.Player.Play("Swing");
        trail.StartTrail();
        return trail;
    }

    /// <summary>The largest distance from a point of one ribbon edge to the other ribbon's same edge, both ways.</summary>
    static float Apart(Vector3[] a, Vector3[] b, int points)
    {
        // Vertices lie section by section with one vertex per shape point, so s * points + j walks
        // along edge j. Distance is taken to the segments between sections, not to the sections
        // themselves, because two frame rates put their samples at different places on the same
        // curve. An edge with fewer than two sections has no segment and yields float.MaxValue.
        static float Nearest(Vector3 p, Vector3[] edge, int points, int j)
        {
            var best = float.MaxValue;
            for (var s = 0; s + 1 < edge.Length / points; s++)
            {
                Vector3 from = edge[s * points + j], to = edge[(s + 1) * points + j];
                var along = to - from;
                // Projects p on the segment and clamps to its ends. Equal neighbouring sections
                // give a zero length, where the division would yield NaN, so the start point is
                // used instead.
                var f = along.LengthSquared() > 0 ? Math.Clamp(Vector3.Dot(p - from, along) / along.LengthSquared(), 0f, 1f) : 0f;
                best = MathF.Min(best, Vector3.Distance(p, from + along * f));
            }
            return best;
        }
        // Both directions are measured, since a short ribbon lying on part of a longer one would
        // look close from one side only. Both arrays are indexed by the length of a, so b must
        // hold at least as many sections.
        var worst = 0f;
        for (var j = 0; j < points; j++)
            for (var s = 0; s < a.Length / points; s++)
                worst = MathF.Max(worst, MathF.Max(Nearest(a[s * points + j], b, points, j), Nearest(b[s * points + j], a, points, j)));
        return worst;
    }

    /// <summary>Walks the character's root along X at three units a second, so the re-sampling must move the root too.</summary>
    sealed class Walker : Behaviour
    {
        /// <summary>
        /// Scaled by the frame's time, so both frame rates walk the same 1.2 units in 0.4 s.
        /// </summary>
        protected override void Update() => Transform.Position += new Vector3(3f * Time.DeltaTime, 0, 0);
    }

    [Fact]
    public void TheRibbonFollowsAnimationTimeNotTheFrameRate()
    {
        (int Sections, Vector3[] Vertices) Record(int fps)
        {
            // Each run has its own rig, so the fast run starts from the same pose and clock as the
            // slow one.
            using var rig = new TrailRig();
            rig.Root.AddComponent<Walker>();
            var trail = rig.Trail<ProceduralSimple>(t => t.shapePoints = [rig.Inner, rig.Outer]);
            trail.SetHostInfo(rig.Root.Transform, rig.Player);
            rig.Player.Play("Swing");
            trail.StartTrail();
            // The reference frame has the same length at both rates, so both ribbons begin at the
            // same moment of the swing.
            rig.Frames(1, 1f / 30);
            // Gives 12 frames at 30 fps and 48 at 120 fps, 0.4 s in both cases. The integer
            // division is exact only for rates divisible by 5 after doubling.
            rig.Frames(fps * 2 / 5, 1f / fps);
            return (trail.sections.Count, trail.mesh!.Vertices);
        }

        var slow = Record(30);
        var fast = Record(120);

        // 0.4 s of swing at 0.005 s a sample is 80 sections; each frame's last sample may overshoot by part of a step.
        Assert.InRange(slow.Sections, 80, 100);
        // If each frame rounds its samples up, 120 fps gives 48 x 2 = 96 sections and 30 fps gives
        // 12 x 7 = 84, both within the range.
        Assert.InRange(fast.Sections, 80, 100);
        Assert.True(Apart(slow.Vertices, fast.Vertices, 2) < 0.03f, $"the ribbons are {Apart(slow.Vertices, fast.Vertices, 2)} apart");
    }

    [Fact]
    public void AFrameWithoutAnimationTimeRecordsNothingAndAChangeOfStateStartsAfresh()
    {
        var trail = Recording();
        // The first frame is the reference, and the other two add 0.02 / 0.005 = 4 sections each.
        _rig.Frames(3, 0.02f);
        var recorded = trail.sections.Count;
        Assert.Equal(8, recorded);

        // With speed 0 the clock still runs but the state's time stands still, which separates
        // animation time from frame time.
        _rig.Player["Swing"]!.Speed = 0;
        _rig.Frames(2, 0.02f);
        Assert.Equal(recorded, trail.sections.Count);

        _rig.Player.Play("Rest");
        // The first frame in "Rest" becomes the new reference, so no ribbon is drawn across the
        // jump from one pose to the other. The frame after it adds four sections again.
        _rig.Frames(1, 0.02f);
        Assert.Equal(recorded, trail.sections.Count);
        _rig.Frames(1, 0.02f);
        Assert.Equal(recorded + 4, trail.sections.Count);
    }

    [Fact]
    public void TwoSectionsSpreadAllTwoHundredSlotsEvenlyBetweenThem()
    {
        var trail = Recording();
        // The second frame covers 0.008 / 0.005 = 1.6 samples, which is rounded up to two
        // sections, the fewest that span a ribbon.
        _rig.Frames(2, 0.008f);
        Assert.Equal((2, 200), (trail.sections.Count, trail.maxSections));

        var (oldest, newest) = (trail.sections[0].points, trail.sections[1].points);
        var vertices = trail.mesh!.Vertices;
        for (var i = 0; i < 200; i++)
            for (var j = 0; j < 2; j++)
            {
                // The head is slot 0 and the tail slot 199, so i counts from the tail. Slot 199
                // lies exactly on the oldest section, while slot 0 stops at 199/200 of the way to
                // the newest.
                var expected = Vector3.Lerp(oldest[j], newest[j], i / 200f);
                Assert.True(Vector3.Distance(expected, vertices[(199 - i) * 2 + j]) < 1e-5f, $"slot {199 - i}, point {j}");
            }
    }

    [Fact]
    public void TheMeshHasTheRibbonLayoutAndTheGradientFromHeadToTail()
    {
        var trail = Recording(time: 0.02f);
        var mesh = trail.mesh!;
        // Four slots of two points make eight vertices and three quads. Across the slots, U runs
        // 0, 1/3, 2/3, 1 and alpha falls 255, 170, 85, 0, with both points of a slot sharing their
        // alpha.
        Assert.Equal(4, trail.maxSections);
        Assert.Equal([0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5, 4, 5, 6, 6, 5, 7], mesh.Triangles);
        Assert.Equal(new Vector2(1f / 3, 1), mesh.UV[3]);
        Assert.Equal([255, 255, 170, 170, 85, 85, 0, 0], mesh.Colors32.Select(c => (int)c.A));
        Assert.True(mesh.IsDynamic);
    }

    [Fact]
    public void EndingClearsTheTrailAtOnceAndHidesIt()
    {
        var trail = Recording();
        _rig.Frames(3, 0.02f);
        var renderer = trail.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.Enabled && trail.IsUpdating);

        trail.EndTrail();

        Assert.False(renderer.Enabled || trail.IsUpdating);
        Assert.Empty(trail.sections);
        // The vertices are collapsed as well as the section list, so no old ribbon is left in the
        // mesh when the renderer is enabled again.
        Assert.All(trail.mesh!.Vertices, v => Assert.Equal(Vector3.Zero, v));
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), trail.mesh.Bounds);
    }

    [Fact]
    public void ATrailWithoutLengthIsDisabledWithItsReason()
    {
        // Opened before Recording, because the message is logged while the trail wakes.
        using var log = new LogCapture("[ProceduralSimple.Awake]", thisThreadOnly: true);
        var trail = Recording(time: 0f);
        Assert.False(trail.Enabled);
        Assert.Equal([("[ProceduralSimple.Awake] time MUST be bigger than 0!", LogType.Error)], log.Lines);
    }

    [Fact]
    public void RecordingAllocatesNothingOnceWarm()
    {
        Recording();
        // 250 frames are about 4.2 s, well past the one second the trail holds, so its growth is
        // over before allocations are counted.
        _rig.Frames(250, 1f / 60);
        Assert.Equal(0, KernoTestSupport.Allocations.Fewest(() => _rig.Frames(10, 1f / 60)));
    }
}
