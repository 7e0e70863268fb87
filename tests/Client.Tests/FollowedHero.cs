using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Input;
using Input = KernoEngine.Input.Input;

namespace KernoClient.Tests;

/// <summary>
/// A hero moved by W/A/S/D relative to a camera that follows behind it and turns while the right button drags,
/// the wrong way round from what the walker first tries; a wall across its way (x from -2 to 2 at z = 5) stops it
/// but lets it slide along, and it stands on the ground <see cref="GroundHeight"/> gives.
/// </summary>
internal sealed class FollowedHero : Behaviour
{
    public Transform Camera = null!;
    public float Yaw;
    public Func<float, float, float> GroundHeight = (_, _) => 0;
    Vector2? _pointer;

    static bool InWall(Vector3 p) => p.X is > -2 and < 2 && p.Z is > 4.5f and < 5.5f;

    protected override void Update()
    {
        var pointer = Input.MousePosition;
        if (Input.GetMouseButton((int)MouseButton.Right) && _pointer is { } before) Yaw -= (pointer.X - before.X) * 0.4f;
        _pointer = pointer;
        var turn = Quaternion.CreateFromYawPitchRoll(Yaw * MathF.PI / 180, 0, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, turn);
        var right = Vector3.Transform(Vector3.UnitX, turn);
        var move = (Input.GetKey(Key.W) ? forward : default) - (Input.GetKey(Key.S) ? forward : default)
            + (Input.GetKey(Key.D) ? right : default) - (Input.GetKey(Key.A) ? right : default);
        var place = Transform.Position;
        if (move != Vector3.Zero)
        {
            var step = Vector3.Normalize(move) * 5 * Time.DeltaTime;
            if (!InWall(place + new Vector3(step.X, 0, 0))) place.X += step.X;
            if (!InWall(place + new Vector3(0, 0, step.Z))) place.Z += step.Z;
        }
        place.Y = GroundHeight(place.X, place.Z);
        Transform.Position = place;
        Camera.Rotation = turn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        Camera.Position = place - forward * 6 + Vector3.UnitY * 3;
    }
}
