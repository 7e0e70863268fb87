using System.Numerics;
using KernoEngine.Input;

namespace KernoClient.Autoplay;

/// <summary>
/// Which movement keys take the hero towards a point: W moves along the camera's view and D along its right, both
/// flattened onto the ground, so the keys follow from where the camera looks, as they do for a person.
/// </summary>
public static class Steering
{
    public static readonly Key[] MoveKeys = [Key.W, Key.A, Key.S, Key.D];

    // cos 67.5°: each of the eight key directions covers the 45° around it.
    const float Share = 0.3827f;

    public static IReadOnlySet<Key> KeysToward(Vector3 cameraForward, Vector3 cameraRight, Vector3 toward)
    {
        var keys = new HashSet<Key>();
        var direction = Flat(toward);
        if (direction == Vector3.Zero) return keys;
        var along = Vector3.Dot(direction, Flat(cameraForward));
        var across = Vector3.Dot(direction, Flat(cameraRight));
        if (along > Share) keys.Add(Key.W);
        if (along < -Share) keys.Add(Key.S);
        if (across > Share) keys.Add(Key.D);
        if (across < -Share) keys.Add(Key.A);
        return keys;
    }

    /// <summary>The direction on the ground (unit length, or zero when straight up or down).</summary>
    public static Vector3 Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0, v.Z);
        return flat.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(flat);
    }

    /// <summary>The turn on the ground from one direction to another in degrees, positive turning from +Z towards +X.</summary>
    public static float YawBetween(Vector3 from, Vector3 to)
    {
        var a = Flat(from);
        var b = Flat(to);
        return MathF.Atan2(a.Z * b.X - a.X * b.Z, a.X * b.X + a.Z * b.Z) * 180f / MathF.PI;
    }
}
