/*
 * Builds a yard in which one timed blast sets the rest in motion. Build places the lights, ground,
 * wall, crates, figure and trigger volume first, then creates a Director, which waits and lets the
 * blast go. The wall and crates are put on LayerUtil.Destruction, while the figure is pushed
 * separately through the Ragdoll that AddFigure returns. The ball and its trigger need no
 * Director, as the ball is given its speed when it is made.
 */
using System.Collections;
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Physics;
using KernoEngine.Rendering;
using Prismel;
using static KernoClient.SceneDemo;

namespace KernoClient;

/// <summary>
/// A small yard: a destruction volume goes off in front of a brick wall, which breaks into pieces that fly apart and
/// settle; crates around the blast are pushed away; a standing figure is thrown and falls as a ragdoll; a ball rolls
/// through a trigger volume that logs when it enters and leaves.
/// </summary>
public static class PhysicsDemo
{
    const float BlastAt = 1.5f;
    /// <summary>
    /// Lies 1.8 in front of the wall's middle plane at z = 6, well within the 3.5 that Blast passes
    /// to Radius.
    /// </summary>
    static readonly Vector3 BlastPoint = new(0f, 0.8f, 4.2f);

    public static void Build(EngineLoop loop)
    {
        LightUp(Quaternion.CreateFromYawPitchRoll(-0.6f, 0.7f, 0));
        AddOpenSky(30f);
        AddGround();
        AddWall(new Vector3(0f, 0f, 6f), columns: 7, rows: 4);
        AddCrates();
        var ragdoll = AddFigure(new Vector3(2.6f, 0f, 3.6f));
        AddTrigger(new Vector3(-3.5f, 1f, 1.5f));
        AddMainCamera(new Vector3(0f, 4.2f, -4.5f), 0.36f);
        // Ragdoll is handed over after AddComponent, which is early enough because Blast reads it
        // only once its wait is over.
        new SceneObject("Director").AddComponent<Director>().Ragdoll = ragdoll;
    }

    static void AddGround()
    {
        var ground = Add("Ground", PrimitiveMeshes.Plane(400f, 32), Lit(new Color(0.44f, 0.5f, 0.36f), 0.05f), Vector3.Zero);
        ground.ReceiveShadows = true;
        var slab = new SceneObject("Ground collider");
        // The slab is 1 thick, so a centre at -0.5 puts its top at y = 0, level with the visible
        // plane.
        slab.Transform.Position = new Vector3(0, -0.5f, 0);
        slab.AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
        // Raised by 0.01 so that it does not flicker against the ground plane at the same height.
        var yard = Add("Yard", PrimitiveMeshes.Plane(14f, 4), Lit(new Color(0.55f, 0.52f, 0.47f), 0.1f), new Vector3(0, 0.01f, 3.5f));
        yard.ReceiveShadows = true;
    }

    /// <summary>Bricks held still until damage, the wall's own box the trigger the destruction volume finds.</summary>
    static void AddWall(Vector3 at, int columns, int rows)
    {
        var brick = new Vector3(0.9f, 0.5f, 0.5f);
        var root = new SceneObject("Wall") { Layer = LayerUtil.Destruction };
        root.Transform.Position = at;
        root.AddComponent<BoxCollider>().Size = new Vector3(columns * brick.X, rows * brick.Y, brick.Z);
        // The root stands at the wall's foot, so the box is lifted by half its height: four rows
        // of 0.5 give a centre at y = 1.
        root.GetComponent<BoxCollider>()!.Center = new Vector3(0, rows * brick.Y / 2, 0);
        var mesh = PrimitiveMeshes.Box();
        var reds = new[] { Lit(new Color(0.62f, 0.3f, 0.22f), 0.15f), Lit(new Color(0.7f, 0.38f, 0.26f), 0.15f) };
        for (var row = 0; row < rows; row++)
            for (var column = 0; column < columns; column++)
            {
                var offset = row % 2 == 0 ? 0f : brick.X / 2;
                // Odd rows shift by half a brick, and taking a quarter off every row keeps the
                // bond centred. With seven columns, even rows run from -2.925 to 2.475 and odd
                // rows from -2.475 to 2.925.
                var x = (column - (columns - 1) / 2f) * brick.X + offset - brick.X / 4;
                var piece = Add($"Brick {row}.{column}", mesh, reds[(row + column) % 2], new Vector3(x, (row + 0.5f) * brick.Y, 0), root);
                // The 2% shrink leaves narrow gaps between bricks, so neighbouring colliders do
                // not start out touching.
                piece.Transform.LocalScale = brick * 0.98f;
                piece.SceneObject.AddComponent<BoxCollider>();
                piece.SceneObject.AddComponent<Rigidbody>().Mass = 0.3f;
            }
        // Added last, when the bricks with their bodies are already children of the root.
        root.AddComponent<Destructable>();
    }

    static void AddCrates()
    {
        var wood = Lit(new Color(0.72f, 0.5f, 0.28f), 0.1f);
        var mesh = PrimitiveMeshes.Box();
        foreach (var (x, z, size) in new[] { (-1.8f, 3.8f, 0.7f), (-2.4f, 4.8f, 0.55f), (1.5f, 3.2f, 0.6f), (-0.9f, 2.8f, 0.5f), (0.8f, 5.0f, 0.5f) })
        {
            // Half the size as height rests each crate on the ground, whatever its size.
            var crate = Add("Crate", mesh, wood, new Vector3(x, size / 2, z));
            crate.SceneObject.Layer = LayerUtil.Destruction;
            crate.Transform.LocalScale = new Vector3(size);
            crate.SceneObject.AddComponent<BoxCollider>();
            crate.SceneObject.AddComponent<Rigidbody>().Mass = 2f;
        }
    }

    /// <summary>A standing figure of limbs, each a body joined to the one above, held still until it is thrown.</summary>
    static Ragdoll AddFigure(Vector3 at)
    {
        var root = new SceneObject("Figure");
        root.Transform.Position = at;
        var cloth = Lit(new Color(0.25f, 0.38f, 0.7f), 0.2f);
        var skin = Lit(new Color(0.9f, 0.72f, 0.6f), 0.15f);
        // Takes positions measured from the figure's foot, not from the parent bone: the world
        // position is set after parenting and replaces whatever the parent gave.
        Transform Bone(string name, Transform parent, Vector3 position)
        {
            var bone = new SceneObject(name).Transform;
            bone.SetParent(parent, false);
            bone.Position = at + position;
            return bone;
        }
        var hips = Bone("Hips", root.Transform, new Vector3(0, 0.95f, 0));
        var chest = Bone("Chest", hips, new Vector3(0, 1.2f, 0));
        var neck = Bone("Neck", chest, new Vector3(0, 1.5f, 0));
        var head = Bone("Head", chest, new Vector3(0, 1.72f, 0));
        var limbs = new List<RagdollBone> { new(hips, chest, 0.16f, 2f), new(chest, neck, 0.18f, 2f), new(head, null, 0.14f) };
        foreach (var side in new[] { -1f, 1f })
        {
            var leg = Bone("Leg", hips, new Vector3(0.12f * side, 0.85f, 0));
            limbs.Add(new(leg, Bone("Foot", leg, new Vector3(0.12f * side, 0.1f, 0)), 0.08f, 1.5f));
            var arm = Bone("Arm", chest, new Vector3(0.3f * side, 1.45f, 0));
            limbs.Add(new(arm, Bone("Hand", arm, new Vector3(0.3f * side, 0.85f, 0)), 0.06f, 0.7f));
        }
        RagdollBuilder.Build(limbs, 60f);
        var sphere = PrimitiveMeshes.Sphere(16);
        foreach (var limb in limbs)
        {
            // A limb without an end collapses to its own point, so the head's length is 0 and it
            // becomes a ball 0.28 across. A leg from 0.85 down to 0.1 has length 0.75 and radius
            // 0.08, which makes its ellipsoid 0.91 tall. The stretch runs along Y with no
            // rotation, so it fits only limbs that are laid out vertically.
            var end = limb.End?.Position ?? limb.Bone.Position;
            var length = Vector3.Distance(limb.Bone.Position, end);
            // Parented to the bone, so the visible shape follows the body when the figure falls.
            var look = Add(limb.Bone.Name + " look", sphere, limb.End is null ? skin : cloth, Vector3.Zero, limb.Bone.SceneObject);
            look.Transform.Position = (limb.Bone.Position + end) / 2;
            look.Transform.LocalScale = new Vector3(limb.Radius * 2, length + limb.Radius * 2, limb.Radius * 2);
        }
        return root.AddComponent<Ragdoll>();
    }

    static void AddTrigger(Vector3 at)
    {
        // Lies at 0.02, just above the yard's 0.01, for the same reason the yard lies above the
        // ground.
        var pad = Add("Trigger pad", PrimitiveMeshes.Plane(2f, 1), Lit(new Color(0.8f, 0.6f, 0.22f), 0.2f), new Vector3(at.X, 0.02f, at.Z));
        pad.ReceiveShadows = true;
        var volume = new SceneObject("Trigger volume");
        volume.Transform.Position = at;
        var trigger = volume.AddComponent<TableTrigger>();
        trigger.Rect(2, 2, 2);
        trigger.EnterEvent = physical => Log.Info($"Physics demo: the {physical.Tag} entered the trigger volume");
        trigger.ExitEvent = physical => Log.Info($"Physics demo: the {physical.Tag} left the trigger volume");

        var ball = Add("Ball", PrimitiveMeshes.Sphere(20), Lit(new Color(0.85f, 0.86f, 0.9f), 0.7f), new Vector3(-7f, 0.35f, at.Z));
        ball.Transform.LocalScale = new Vector3(0.7f);
        // The radius is local and the transform scales it by 0.7, giving 0.35, the height at which
        // the ball starts.
        ball.SceneObject.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.SceneObject.AddComponent<TablePhysical>().Tag = "ball";
        var body = ball.SceneObject.AddComponent<Rigidbody>();
        // The ball starts 3.5 to the left of the volume's centre on the same z, so this push along
        // +X carries it straight through.
        body.Velocity = new Vector3(4.5f, 0, 0);
    }

    /// <summary>Sets the blast off, throws the figure, and ends the destruction volume a moment later.</summary>
    sealed class Director : Behaviour
    {
        /// <summary>
        /// Must be set before the wait in Blast ends, or the routine throws after the volume has
        /// already been created.
        /// </summary>
        public Ragdoll? Ragdoll;

        protected override void Start() => StartRoutine(Blast());

        IEnumerator Blast()
        {
            yield return new WaitForSeconds(BlastAt);
            var volume = new SceneObject("Destruction volume");
            volume.Transform.Position = BlastPoint;
            var destruction = volume.AddComponent<TableDestruction>();
            destruction.Radius(3.5f, 80f);
            Log.Info("Physics demo: the destruction volume went off");
            // The with expression binds before the subtraction, so only the blast point is
            // flattened. As the figure's root is at y = 0, the push is level: (2.6, 0, -0.6)
            // becomes about (0.97, 0, -0.22).
            var away = Vector3.Normalize(Ragdoll!.Transform.Position - BlastPoint with { Y = 0 });
            Ragdoll.ApplyForce(away * 0.4f);
            // The volume stays for a tenth of a second before it is destroyed, so it acts as a
            // short burst and not as a lasting field.
            yield return new WaitForSeconds(0.1f);
            destruction.Destroy();
        }
    }
}
