/*
 * Exercises a weapon trail that keeps a fixed mesh of 333 slots, each with an outer and an inner
 * vertex, and fills it from a swinging blade. The tests follow it through recording, fading and
 * restarting, check how it interpolates a turning root, and check that a wrong setup disables it.
 * Host info is set before StartTrail, and the rig's frames then move both the player and the
 * trail.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using Prismel.WeaponTrail;

namespace Prismel.Tests.Effects;

public sealed class ProceduralSimpleNewTests : IDisposable
{
    readonly TrailRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The alpha of 0.8 and the brightness of 4 are the starting values that the fade is measured
    /// from.
    /// </summary>
    static Material TrailMaterial() => new(Shader.FromSource(
        "shader Test/Trail\nproperty _Color 1 0.5 0.25 0.8\nproperty _Brightness 4\n---\nvoid main() {}\n", "trail.shader"));

    ProceduralSimpleNew Swinging()
    {
        var trail = _rig.Trail<ProceduralSimpleNew>(t =>
        {
            (t._innerPoint, t._outerPoint) = (_rig.Inner, _rig.Outer);
            t.GetComponent<MeshRenderer>()!.SharedMaterial = TrailMaterial();
        });
        trail.SetHostInfo(_rig.Root.Transform, _rig.Player);
        _rig.Player.Play("Swing");
        trail.StartTrail();
        _rig.Frames(10, 1f / 60);
        return trail;
    }

    [Fact]
    public void ItRecordsNewestFirstThenFadesOutDriftingAlongTheBladeAndCanStartAgain()
    {
        var trail = Swinging();
        var renderer = trail.GetComponent<MeshRenderer>()!;
        var mesh = trail.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(333 * 2, mesh.VertexCount);
        Assert.True(Vector3.Distance(_rig.Outer.Position, mesh.Vertices[0]) < 0.02f, "slot 0 is the head, at the blade's outer end");
        var recorded = trail.SectionCount;
        Assert.InRange(recorded, 50, 60);

        trail.EndTrail();
        // Vertex 200 is the first of slot 100, beyond the 50 to 60 sections recorded so far. It is
        // a value copy, so later mesh updates do not change it.
        var before = mesh.Vertices[2 * 100];
        _rig.Frames(6, 1f / 60);
        Assert.True(trail.IsUpdating);
        Assert.Equal(recorded, trail.SectionCount);
        var drift = mesh.Vertices[2 * 100] - before;
        // Six frames are 0.1 s, so a drift of 2 units a second moves the vertex 0.2.
        Assert.Equal(2f * 0.1f, drift.Length(), 2);
        // The fade lasts 0.25 s and is linear: after 0.1 s alpha is 0.8 - 0.32 = 0.48 and
        // brightness 4 - 1.6 = 2.4.
        Assert.Equal(0.8f - 0.8f / 0.25f * 0.1f, renderer.Material!.GetColor("_Color").A, 3);
        Assert.Equal(4f - 4f / 0.25f * 0.1f, renderer.Material.GetFloat("_Brightness"), 3);

        // Sixteen frames in all are about 0.267 s, just past the fade.
        _rig.Frames(10, 1f / 60);
        Assert.False(trail.IsUpdating || renderer.Enabled);
        Assert.All(mesh.Vertices, v => Assert.Equal(Vector3.Zero, v));

        trail.StartTrail();
        _rig.Frames(3, 1f / 60);
        // 333 slots have 332 gaps, each filled by two triangles, hence six indices a gap.
        Assert.True(renderer.Enabled && trail.SectionCount > 0 && mesh.Triangles.Length == 6 * 332);
        // Restarting must bring back the full values, not go on from the faded ones.
        Assert.Equal((0.8f, 4f), (renderer.Material.GetColor("_Color").A, renderer.Material.GetFloat("_Brightness")));
        Assert.NotEqual(Vector3.Zero, mesh.Vertices[0]);
    }

    [Fact]
    public void TheRootTurnsTheShorterWayRoundBetweenFrames()
    {
        static Quaternion Yaw(float degrees) => MathUtil.FromEulerDegrees(new Vector3(0, degrees, 0));
        var trail = _rig.Trail<ProceduralSimpleNew>(t => (t._innerPoint, t._outerPoint) = (_rig.Inner, _rig.Outer));
        trail.SetHostInfo(_rig.Root.Transform, _rig.Player);
        _rig.Player.Play("Rest");
        trail.StartTrail();
        // From -170 to 170 degrees is 20 degrees through the back but 340 through the front; plain
        // interpolation of the angles would sweep the long way.
        _rig.Root.Transform.Rotation = Yaw(-170);
        _rig.Frames(1, 0.03f);
        _rig.Root.Transform.Rotation = Yaw(170);
        _rig.Frames(1, 0.03f);

        Vector3 OuterAt(float yaw) => Vector3.Transform(_rig.Outer.LocalPosition, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6) * Yaw(yaw));
        // The sum of the two end directions points to the middle of the short arc, with each end
        // 10 degrees away; the limit of 11 leaves a little slack.
        var middle = Vector3.Normalize(OuterAt(-170) + OuterAt(170));
        var mesh = trail.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(10, trail.SectionCount);
        // Only ten sections are recorded, yet every slot is checked: unused ones must lie on the
        // arc too.
        for (var s = 0; s < 333; s++)
        {
            var outer = trail.Transform.TransformPoint(mesh.Vertices[s * 2]);
            Assert.True(Vector3.Dot(Vector3.Normalize(outer), middle) > MathF.Cos(11 * MathF.PI / 180), $"slot {s} at {outer} is off the 20° arc");
        }
    }

    [Theory]
    [InlineData(false, 1f, "must specify all shape points!")]
    [InlineData(true, 0f, "[ProceduralSimple.Awake] time MUST be bigger than 0!")]
    public void ATrailSetUpWrongIsDisabledWithItsReason(bool withPoints, float time, string message)
    {
        // Capture starts before the trail is made, because the error is logged during its setup,
        // with no frame run.
        using var log = new LogCapture(message);
        var trail = _rig.Trail<ProceduralSimpleNew>(t =>
        {
            t._time = time;
            if (withPoints) (t._innerPoint, t._outerPoint) = (_rig.Inner, _rig.Outer);
        });
        Assert.False(trail.Enabled);
        Assert.Equal([(message, LogType.Error)], log.Lines);
    }
}
