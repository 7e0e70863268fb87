/*
 * Builds a lit set, loads an animated hero from a packed bundle and plays a scripted fight with
 * it. Build prepares light, sky, ground and columns, then LoadHero returns a Hero record that
 * gathers the root, the clip player, the role effects and the sword trail. That record goes to a
 * Director component, whose Start begins the Fight coroutine. Fight yields Move, Turn and Attack
 * as nested coroutines, so the next beat waits for them to end, and the sequence runs once.
 */
using System.Collections;
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using Prismel;
using Prismel.WeaponTrail;
using static KernoClient.SceneDemo;
using Player = KernoEngine.Animation.Animation;
using WrapMode = KernoEngine.Animation.WrapMode;

namespace KernoClient;

/// <summary>
/// The sample hero in the lit scene, loaded from the packed character bundle: it runs in, swings its sword with a
/// weapon trail, is hit (a white flash and a red rim light), dissolves away and comes back, and swings again.
/// </summary>
public static class CharacterDemo
{
    /// <summary>
    /// The logical path, which LoadHero turns into the file name on disk through GetStringByMd5, so
    /// renaming the bundle changes the file that is looked for.
    /// </summary>
    const string BundlePath = "characters/hero.model";
    const string ModelName = "Assets/Characters/Hero.glb";
    /// <summary>
    /// Each name serves twice: as the suffix of the clip's asset name in the bundle and as the key
    /// the Director plays it by. A rename has to reach the strings in Fight and Attack too.
    /// </summary>
    static readonly string[] Clips = ["Idle", "Run", "Attack", "Hit"];

    public static void Build(EngineLoop loop)
    {
        LightUp(Quaternion.CreateFromYawPitchRoll(-2.4f, 0.6f, 0));
        var role = AddOpenSky(20f).Add<RoleLight>(overrides: true);
        role.color.Value = new Color(0.4f, 0.38f, 0.36f);
        role.yBias.Value = 0.6f;
        var ground = Add("Ground", PrimitiveMeshes.Plane(240f, 24), Lit(new Color(0.42f, 0.48f, 0.34f), 0.05f), Vector3.Zero);
        ground.ReceiveShadows = true;
        var stone = Lit(new Color(0.6f, 0.58f, 0.55f), 0.2f);
        foreach (var (x, z) in new[] { (-3.5f, 4f), (3.2f, 5f), (-1.2f, 7.5f) })
        {
            var column = Add("Column", PrimitiveMeshes.Box(), stone, new Vector3(x, 1.5f, z));
            // The column is 3 high and centred at y 1.5, half its height, so its foot meets the
            // ground at y 0.
            column.Transform.LocalScale = new Vector3(0.8f, 3f, 0.8f);
        }
        var hero = LoadHero();
        var camera = AddMainCamera(new Vector3(0.9f, 1.45f, -2.3f), 0.12f);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.32f, 0.12f, 0);
        // Fight reads Hero with no null check of its own, so the record has to be assigned here,
        // before Start runs.
        new SceneObject("Director").AddComponent<Director>().Hero = hero;
    }

    /// <summary>
    /// The hero from the package the Packer wrote, its skeleton built under a root that carries the clips, role
    /// materials in place of the imported ones (so the role effects reach it) and a trail along the sword's blade.
    /// </summary>
    internal static Hero LoadHero()
    {
        var file = Path.Combine(Application.DataPath, ABDLManager.GetStringByMd5(BundlePath));
        // The message carries the logical path beside the real one, because the name on disk does
        // not show which bundle is meant.
        if (!File.Exists(file)) throw new FileNotFoundException($"The character demo needs the packed bundle '{BundlePath}' ({file}); ./run.sh packs it", file);
        var bundle = AssetBundle.LoadFromFile(file, StoredBundle.Offset(false));
        var skeleton = bundle.LoadAsset<Skeleton>(ModelName) ?? throw new InvalidDataException($"{file}: no skeleton '{ModelName}'");
        var root = new SceneObject("Hero", typeof(Player));
        var nodes = skeleton.Instantiate(root.Transform);
        var player = root.GetComponent<Player>()!;
        // Fight starts the first clip itself, so the player must not begin one on its own.
        player.PlayAutomatically = false;
        foreach (var name in Clips)
        {
            var clip = bundle.LoadAsset<AnimationClip>($"{ModelName}/{name}") ?? throw new InvalidDataException($"{file}: no clip '{ModelName}/{name}'");
            // Idle and Run are held for as long as a beat lasts, so they loop; Attack and Hit are
            // single moves that must not start over while Fight waits.
            clip.WrapMode = name is "Idle" or "Run" ? WrapMode.Loop : WrapMode.Once;
            player.AddClip(clip, name);
        }
        var role = ShaderCache.Find("Prismel/Role/Lit")!;
        foreach (var node in nodes)
            if (node.SceneObject.GetComponent<SkinnedMeshRenderer>() is { } skin)
            {
                // One new material per slot, in the same order, so each part of the mesh keeps its
                // own colour and texture.
                skin.SharedMaterials = [.. skin.SharedMaterials.Select(m => RoleMaterial(role, m))];
                skin.UpdateWhenOffscreen = true;
            }
        // First throws if the skeleton has no node of this name, so the model must keep a node
        // called "Weapon".
        var weapon = nodes.First(n => n.SceneObject.Name == "Weapon");
        var trail = AddTrail(root, player, weapon);
        var vision = root.AddComponent<RoleVision>();
        vision.Init();
        return new Hero(root.Transform, player, vision, trail);
    }

    /// <summary>
    /// Only the colour and main texture are carried over from the imported material. An empty slot
    /// gives a white material without a texture.
    /// </summary>
    static Material RoleMaterial(Shader role, Material? imported)
    {
        var material = new Material(role) { Color = imported?.Color ?? Color.White, MainTexture = imported?.MainTexture };
        material.EnableKeyword("_ROLE");
        return material;
    }

    /// <summary>A ribbon from the sword's guard to its tip, which lies along +Z from the grip in the rest pose.</summary>
    static ProceduralSimple AddTrail(SceneObject root, Player player, Transform weapon)
    {
        Transform Point(string name, float along)
        {
            var point = new SceneObject(name).Transform;
            point.SetParent(weapon, worldPositionStays: false);
            // The point is set out in world space and then converted to the weapon's own space, so
            // a scale or turn on the bones does not alter its distance from the grip. This holds
            // only while the skeleton is in its rest pose, hence before any clip plays.
            point.LocalPosition = weapon.InverseTransformPoint(weapon.Position + Vector3.UnitZ * along);
            return point;
        }
        var so = new SceneObject("Sword trail", typeof(MeshFilter), typeof(MeshRenderer));
        // Kept inactive until the duration, points and colours are filled in, so the trail is not
        // switched on half set up.
        so.SetActive(false);
        so.Transform.SetParent(root.Transform, worldPositionStays: false);
        so.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(ShaderCache.Find("Prismel/Effect/Trail")!);
        var trail = so.AddComponent<ProceduralSimple>();
        trail._time = 0.3f;
        // Base first, then tip: the ribbon spans 0.8 units of blade, from 0.15 to 0.95 along it.
        trail.shapePoints = [Point("Blade base", 0.15f), Point("Blade tip", 0.95f)];
        trail.colors = [new Color(0.75f, 0.9f, 1f, 0.9f), new Color(0.3f, 0.55f, 1f, 0.45f), new Color(0.2f, 0.3f, 1f, 0f)];
        so.SetActive(true);
        trail.SetHostInfo(root.Transform, player);
        return trail;
    }

    internal sealed record Hero(Transform Root, Player Player, RoleVision Vision, ProceduralSimple Trail);

    /// <summary>Runs the hero through its fight, one beat after another.</summary>
    sealed class Director : Behaviour
    {
        public Hero? Hero;

        protected override void Start() => StartRoutine(Fight());

        IEnumerator Fight()
        {
            var hero = Hero!;
            hero.Player.Play("Run");
            yield return Move(hero.Root, new Vector3(-2.6f, 0, 1.4f), new Vector3(-0.1f, 0, 0.4f), 1.3f);
            hero.Player.CrossFade("Idle", 0.2f);
            // A yaw of about 2.54 radians gives a facing of roughly (0.56, 0, -0.83), which brings
            // the hero round towards the camera at negative Z.
            yield return Turn(hero.Root, MathF.PI - 0.6f, 0.3f);
            yield return Attack(hero);
            yield return new WaitForSeconds(0.1f);
            hero.Player.CrossFade("Hit", 0.05f);
            hero.Vision.ApplyFlash(0.25f, 1f, 1f, 1f);
            hero.Vision.FadeInRim(0.15f, 1f, 0.25f, 0.15f);
            Log.Info("Character demo: the hero is hit");
            yield return new WaitForSeconds(0.5f);
            hero.Player.CrossFade("Idle", 0.2f);
            hero.Vision.FadeOutRim(0.4f);
            yield return new WaitForSeconds(0.3f);
            hero.Vision.FadeOutDissolve(1f);
            Log.Info("Character demo: the hero dissolves away");
            yield return new WaitForSeconds(0.9f);
            hero.Vision.FadeInDissolve(0.7f);
            Log.Info("Character demo: the hero comes back");
            yield return new WaitForSeconds(0.95f);
            // The wait of 0.95 seconds outlasts the 0.7 given to the fade in, so the dissolve is
            // switched off only once the hero is back.
            hero.Vision.DisableDissolve();
            yield return Attack(hero);
            hero.Player.CrossFade("Idle", 0.2f);
        }

        static IEnumerator Attack(Hero hero)
        {
            hero.Player.CrossFade("Attack", 0.1f);
            hero.Trail.StartTrail();
            Log.Info("Character demo: the hero attacks");
            // The wait is the clip's own length, counted from the start of the cross-fade, so a
            // longer or shorter attack clip moves the end of the trail with it.
            yield return new WaitForSeconds(hero.Player["Attack"]!.Length);
            hero.Trail.EndTrail();
            hero.Player.CrossFade("Idle", 0.2f);
        }

        /// <summary>Runs <paramref name="root"/> from one place to another, facing where it goes.</summary>
        static IEnumerator Move(Transform root, Vector3 from, Vector3 to, float seconds)
        {
            var along = to - from;
            // Atan2 takes X before Z because yaw 0 faces +Z. For the run in, along is (2.5, 0,
            // -1), giving about 1.95 radians.
            root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
            for (var t = 0f; t < seconds; t += Time.DeltaTime)
            {
                root.Position = from + along * (t / seconds);
                yield return null;
            }
            // The loop ends on the first frame at or past the full time, so its last step usually
            // falls short and the end point is set exactly. With zero seconds the loop is skipped
            // and no division takes place.
            root.Position = to;
        }

        /// <summary>Turns <paramref name="root"/> to face <paramref name="yaw"/> radians about Y, over <paramref name="seconds"/>.</summary>
        static IEnumerator Turn(Transform root, float yaw, float seconds)
        {
            var start = root.Rotation;
            var end = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            for (var t = 0f; t < seconds; t += Time.DeltaTime)
            {
                // Slerp works from the rotation stored at the start, not the current one, so the
                // turn keeps an even speed.
                root.Rotation = Quaternion.Slerp(start, end, t / seconds);
                yield return null;
            }
            root.Rotation = end;
        }
    }
}
