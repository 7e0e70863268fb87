/*
 * Checks how blasts, a moving destructor and a ragdoll throw act on physics bodies. PhysicsYard
 * makes its loop current and supplies the walls and crates, so the field is created before a test
 * builds objects, and xUnit gives each case a new instance. Blast tests run one frame, apply
 * damage and mostly read wall state or velocity at once, without another step. Intact and Broken
 * describe the two wall states those tests compare.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Physics;

namespace Prismel.Tests.Scene;

public sealed class DestructionTests : IDisposable
{
    readonly PhysicsYard _yard = new();

    public void Dispose() => _yard.Dispose();

    /// <summary>
    /// Not the opposite of Broken: a wall with only some pieces released satisfies neither, so a
    /// partial break fails both checks.
    /// </summary>
    static bool Intact(Destructable wall) =>
        wall.Pieces.All(p => !p.Enabled && p.GetComponent<Rigidbody>()!.IsKinematic) && wall.Triggers.All(t => t.IsTrigger && t.Enabled);

    static bool Broken(Destructable wall) =>
        wall.Pieces.All(p => p.Enabled && !p.GetComponent<Rigidbody>()!.IsKinematic) && wall.Triggers.All(t => !t.Enabled);

    [Fact]
    public void DamageReleasesEveryPieceAtOnceAndBlowsThemApart()
    {
        var wall = PhysicsYard.Wall(new Vector3(0, 0, 3));
        _yard.Frames(1);
        Assert.Equal(4, wall.Pieces.Count);
        Assert.True(Intact(wall));

        Destruction.ApplyDamage(new Vector3(0, 0, 2), 2f, 300f);

        Assert.True(Broken(wall));
        // Measured after the blast but before a step has moved the bricks. The 10 frames that
        // follow last 0.2 s, in which each brick must get more than 0.1 further from the blast
        // point.
        var before = wall.Pieces.Select(p => Vector3.Distance(p.Transform.Position, new Vector3(0, 0, 2))).ToArray();
        _yard.Frames(10);
        var after = wall.Pieces.Select(p => Vector3.Distance(p.Transform.Position, new Vector3(0, 0, 2))).ToArray();
        Assert.All(before.Zip(after), pair => Assert.True(pair.Second > pair.First + 0.1f, $"{pair.First} → {pair.Second}"));
    }

    [Fact]
    public void ABlastThatMissesChangesNothing()
    {
        var wall = PhysicsYard.Wall(new Vector3(0, 0, 3));
        var crate = PhysicsYard.Crate(new Vector3(3, 0, 0));
        _yard.Frames(1);

        // One call for each query shape: sphere, box and sector. From z = -5 their reach of 2 or 3
        // ends far short of the wall's front at z = 2.5 and of the crate about 5.8 away.
        Destruction.ApplyDamage(new Vector3(0, 0, -5), 2f, 300f);
        Destruction.ApplyDamage(new Vector3(0, 0, -5), Quaternion.Identity, 2f, 1f, 2f, 300f);
        Destruction.ApplyDamage(new Vector3(0, 0, -5), Quaternion.Identity, 3f, 90f, 300f);
        _yard.Frames(2);

        Assert.True(Intact(wall));
        Assert.Equal(Vector3.Zero, crate.Velocity);
    }

    [Fact]
    public void OtherBodiesArePushedAwayButOneAtTheBlastPointIsNot()
    {
        var pushed = PhysicsYard.Crate(new Vector3(1, 0, 0));
        var centred = PhysicsYard.Crate(Vector3.Zero);
        _yard.Frames(1);

        Destruction.ApplyDamage(Vector3.Zero, 3f, 100f);

        // The force acts for one step and does not weaken with distance: 100 × 0.02 = 2, though
        // the crate sits a third of the way out.
        Assert.Equal(100f * PhysicsYard.Step, pushed.Velocity.X, 3);
        Assert.Equal(0f, pushed.Velocity.Y, 3);
        // A body exactly at the blast point has no direction to be pushed in, so it must stay at
        // rest rather than get an invalid velocity.
        Assert.Equal(Vector3.Zero, centred.Velocity);
    }

    [Fact]
    public void OnlyTheSixteenCollidersTheQueryReturnsAreBroken()
    {
        // A grid of 5 by 4 walls, 0.3 apart. The farthest centre, (1.2, 0, 0.9), is 1.5 from the
        // blast of radius 5, so distance excludes none of them and only the limit of 16 leaves
        // four intact. Which four is not checked.
        var walls = Enumerable.Range(0, 20).Select(i => PhysicsYard.Wall(new Vector3(i % 5 * 0.3f, 0, i / 5 * 0.3f), pieces: 1)).ToArray();
        _yard.Frames(1);

        Destruction.ApplyDamage(Vector3.Zero, 5f, 100f);

        Assert.Equal(16, walls.Count(Broken));
        Assert.Equal(4, walls.Count(Intact));
    }

    /// <summary>
    /// An opening of 90° reaches 45° to each side. At 50° the crate's centre lies 5° outside: 5
    /// away that is a gap of about 0.44, more than the crate's extent, but 0.6 away it is about
    /// 0.05, so the 0.4 wide crate still overlaps the sector. At 180° it is within the radius of 10
    /// but behind.
    /// </summary>
    [Theory]
    [InlineData(40f, 5f, true)]
    [InlineData(-40f, 5f, true)]
    [InlineData(50f, 5f, false)]
    [InlineData(-50f, 5f, false)]
    [InlineData(180f, 2f, false)]
    [InlineData(50f, 0.6f, true)]
    public void ASectorHitsWithinItsOpeningAndNotBehindTheAttacker(float degreesLeft, float distance, bool hit)
    {
        // The attacker at (2, 0, 1) faces -x after three quarter turns about up, so its left is -z.
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2 * 3);
        var attacker = new Vector3(2, 0, 1);
        var radians = degreesLeft * MathF.PI / 180f;
        // 0° gives -x, straight ahead, and 90° gives -z, the attacker's left.
        var crate = PhysicsYard.Crate(attacker + new Vector3(-MathF.Cos(radians), 0, -MathF.Sin(radians)) * distance, size: 0.4f);
        _yard.Frames(1);

        Destruction.ApplyDamage(attacker, facing, 10f, 90f, 100f);

        Assert.Equal(hit, crate.Velocity != Vector3.Zero);
    }

    /// <summary>
    /// The height of 1 counts in both directions, not as a total: a crate at 0.9 spans 0.8 to 1.0
    /// and is hit, which a box reaching only 0.5 each way would miss. At 1.5 its lower face is at
    /// 1.4, out of reach.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(-0.9f, true)]
    [InlineData(1.5f, false)]
    public void ABoxQueryReachesItsHeightAboveAndBelow(float height, bool hit)
    {
        var crate = PhysicsYard.Crate(new Vector3(0.5f, height, 0));
        _yard.Frames(1);

        Destruction.ApplyDamage(Vector3.Zero, Quaternion.Identity, 2f, 1f, 2f, 100f);

        Assert.Equal(hit, crate.Velocity != Vector3.Zero);
    }

    [Fact]
    public void ADestructorBreaksAWallItMovesInto()
    {
        var wall = PhysicsYard.Wall(new Vector3(0, 0, 3));
        var crate = PhysicsYard.Crate(new Vector3(0, 0, -3));
        crate.SceneObject.AddComponent<Destructor>();
        _yard.Frames(2);
        Assert.True(crate.IsKinematic);
        Assert.True(Intact(wall));

        // The crate now spans z 2.4 to 2.6 and overlaps the wall's trigger, which starts at 2.5.
        // The contact alone must break the wall, as no damage call is made.
        crate.Transform.Position = new Vector3(0, 0, 2.5f);
        _yard.Frames(3);

        Assert.True(Broken(wall));
    }

    [Fact]
    public void ARagdollThrowGivesEveryBodyTheLiftedImpulse()
    {
        var character = new SceneObject("Character");
        foreach (var (name, y) in new[] { ("Hips", 1f), ("Head", 1.6f) })
        {
            var bone = new SceneObject(name, character.Transform);
            bone.Transform.LocalPosition = new Vector3(0, y, 0);
            bone.AddComponent<SphereCollider>().Radius = 0.2f;
            bone.AddComponent<Rigidbody>().UseGravity = false;
        }
        // Added after the bones, so their bodies already exist when the ragdoll takes charge of
        // them and makes them kinematic.
        var ragdoll = character.AddComponent<Ragdoll>();
        _yard.Frames(1);
        Assert.All(ragdoll.Rigidbodies, b => Assert.True(b.IsKinematic));

        ragdoll.ApplyForce(new Vector3(1, 0, 0));

        Assert.All(ragdoll.Rigidbodies, b =>
        {
            Assert.False(b.IsKinematic);
            // A unit push along x becomes 10 along x plus a lift of 5, the same for hips and head,
            // and shows before any frame runs.
            Assert.Equal(new Vector3(10, 5, 0), b.Velocity);
        });
        ragdoll.Stop();
        Assert.All(ragdoll.Rigidbodies, b => Assert.True(b.IsKinematic));
    }
}
