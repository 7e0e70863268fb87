using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel.Tests.Effects;

/// <summary>
/// A character on a loop with a hand-stepped clock: a root with a legacy player and an arm whose blade runs from
/// half a unit to one and a half units out. "Swing" turns the arm half round about Y in a second (looping), "Rest"
/// holds it still.
/// </summary>
internal sealed class TrailRig : IDisposable
{
    readonly ManualClock _clock = new();
    readonly EngineLoop _loop;

    public TrailRig()
    {
        _loop = new EngineLoop(_clock).MakeCurrent();
        Root = new SceneObject("Hero");
        Player = Root.AddComponent<Animation>();
        Player.PlayAutomatically = false;
        var arm = Bone("Arm", Root.Transform, Vector3.Zero);
        Inner = Bone("Inner", arm, new Vector3(0.5f, 0, 0));
        Outer = Bone("Outer", arm, new Vector3(1.5f, 0, 0));
        var swing = new AnimationClip("Swing") { WrapMode = WrapMode.Loop };
        swing.SetRotation("Arm", [0f, 0.5f, 1f], [Quaternion.Identity, Turn(90), Turn(180)]);
        Player.AddClip(swing, "Swing");
        var rest = new AnimationClip("Rest") { WrapMode = WrapMode.Loop };
        rest.SetRotation("Arm", [0f, 1f], [Turn(30), Turn(30)]);
        Player.AddClip(rest, "Rest");
        _loop.Tick();
    }

    public SceneObject Root { get; }
    public Animation Player { get; }
    public Transform Inner { get; }
    public Transform Outer { get; }

    static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);

    static Transform Bone(string name, Transform parent, Vector3 at)
    {
        var bone = new SceneObject(name).Transform;
        bone.SetParent(parent, worldPositionStays: false);
        bone.LocalPosition = at;
        return bone;
    }

    /// <summary>A trail object under the root, set up by <paramref name="configure"/> before it wakes.</summary>
    public T Trail<T>(Action<T> configure) where T : Behaviour
    {
        var so = new SceneObject("Trail", typeof(MeshFilter), typeof(MeshRenderer));
        so.SetActive(false);
        so.Transform.SetParent(Root.Transform, worldPositionStays: false);
        var trail = so.AddComponent<T>();
        configure(trail);
        so.SetActive(true);
        return trail;
    }

    public void Frames(int count, float seconds)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(seconds));
            _loop.Tick();
        }
    }

    public void Dispose() => _loop.Dispose();
}
