/*
 * Drives an AirWall with a manual clock and reads the mask transform and colour it writes to its
 * material. Time moves only through Frames, a quarter second per tick, so the value of each curve
 * is known exactly when the material is read.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using Prismel.Tests.Render.Shaders;

namespace Prismel.Tests.Render.Environment;

public sealed class AirWallTests : IDisposable
{
    readonly ManualClock _clock = new();
    readonly EngineLoop _loop;

    // The loop's first frame lasts no time, so it runs before the wall is made.
    public AirWallTests()
    {
        _loop = new EngineLoop(_clock).MakeCurrent();
        _loop.Tick();
    }

    public void Dispose() => _loop.Dispose();

    void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(0.25));
            _loop.Tick();
        }
    }

    [Fact]
    public void TheMaskScalesAboutItsCentreByOneOverTheRadiusAndTheOpacityFollowsItsCurve()
    {
        var shared = new Material(ShaderFixtures.Make(ShaderFixtures.Unique("AirWall"))) { Color = new Color(0.2f, 0.4f, 0.6f, 1) };
        var so = new SceneObject("Boundary", typeof(MeshRenderer));
        so.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
        var wall = so.AddComponent<AirWall>();
        wall.radius = AnimationCurve.Linear(0, 1, 1, 0);
        wall.alpha = AnimationCurve.Linear(0, 1, 1, 0.5f);
        var material = wall.material!;

        (Vector4 mask, Color color) Seen() => (material.GetVector(ShaderID.MaskTexST), material.GetColor(ShaderID.Color));

        Assert.NotSame(shared, material);
        Assert.Equal((new Vector4(1, 1, 0, 0), new Color(0.2f, 0.4f, 0.6f, 1)), Seen());
        Frames(2);
        // After half a second the radius is 0.5, so the scale is 1 / 0.5 = 2 and the offset (1 -
        // 2) / 2 = -0.5, which keeps the mask centred. The alpha curve is halfway from 1 to 0.5.
        Assert.Equal((new Vector4(2, 2, -0.5f, -0.5f), new Color(0.2f, 0.4f, 0.6f, 0.75f)), Seen());
        Frames(2);
        // The radius curve has reached 0, yet the scale stops at 100, as for a radius of 0.01,
        // with the offset (1 - 100) / 2.
        Assert.Equal(new Vector4(100, 100, -49.5f, -49.5f), Seen().mask, new ToleranceComparer());
        Assert.Equal(0.5f, Seen().color.A);

        // Switching the object off and on has to restart the time and write the starting mask
        // again.
        so.SetActive(false);
        so.SetActive(true);
        Assert.Equal((0f, new Vector4(1, 1, 0, 0)), (wall.time, Seen().mask));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1), shared.Color);
    }

    sealed class ToleranceComparer : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that are only nearly equal must not get different hashes, so all share one.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
