using System.Collections;
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Input;

namespace KernoClient.Autoplay;

/// <summary>
/// Walks the hero somewhere the way a person at the screen would: it looks where the hero and the camera are,
/// holds the keys that lead there, turns the camera with the right mouse button when the goal is far to a side,
/// and steps sideways when the hero stops making way (a wall in front).
/// </summary>
public sealed class Walker(StepContext step)
{
    const float TurnBeyondDegrees = 60f;
    const float StuckSeconds = 1.5f;
    const float StuckMetres = 0.5f;
    const float SidestepSeconds = 1f;
    const float DragPixelsPerDegree = 2f;

    // Which way a mouse drag turns the camera is learnt from the first turn; a camera that does not turn is left be.
    float _turnSign = 1;
    bool _cameraTurns = true;
    Vector3? _lastPlace;
    float _lastPlaceTime = Time.RealTimeSinceStartup;
    float _sidestepUntil;
    Key _sidestep = Key.A;

    public static SceneObject? Player => SceneLookup.Find("Player");
    public static SceneObject? Camera => SceneLookup.Find("Main Camera");

    /// <summary>Walks until the hero stands within <paramref name="within"/> metres (on the ground) of <paramref name="goal"/>.</summary>
    public IEnumerator To(Func<Vector3> goal, float within)
    {
        while (true)
        {
            if (Player is not { } player || Camera is not { } camera)
            {
                step.GiveUp(Player is null ? "no 'Player' on screen" : "no 'Main Camera' on screen");
                yield return null;
                continue;
            }
            var to = goal() - player.Transform.Position;
            if (new Vector2(to.X, to.Z).Length() <= within)
            {
                step.Hands.HoldOnly(new HashSet<Key>(), Steering.MoveKeys);
                yield break;
            }
            var view = camera.Transform;
            var yaw = Steering.YawBetween(view.Forward, to);
            if (_cameraTurns && MathF.Abs(yaw) > TurnBeyondDegrees && Time.RealTimeSinceStartup >= _sidestepUntil)
            {
                yield return Turn(yaw, to);
                continue;
            }
            step.Hands.HoldOnly(KeysNow(player.Transform.Position, view.Forward, view.Right, to), Steering.MoveKeys);
            yield return null;
        }
    }

    IReadOnlySet<Key> KeysNow(Vector3 place, Vector3 forward, Vector3 right, Vector3 to)
    {
        var now = Time.RealTimeSinceStartup;
        if (now < _sidestepUntil) return new HashSet<Key> { Key.W, _sidestep };
        _lastPlace ??= place;
        if (now - _lastPlaceTime >= StuckSeconds)
        {
            var stuck = Vector3.Distance(place, _lastPlace.Value) < StuckMetres;
            _lastPlace = place;
            _lastPlaceTime = now;
            if (stuck)
            {
                _sidestep = _sidestep == Key.A ? Key.D : Key.A;
                _sidestepUntil = now + SidestepSeconds;
                return new HashSet<Key> { Key.W, _sidestep };
            }
        }
        return Steering.KeysToward(forward, right, to);
    }

    /// <summary>Drags with the right button to bring the goal ahead; a turn the wrong way flips the drag for next time.</summary>
    IEnumerator Turn(float yaw, Vector3 to)
    {
        step.Hands.HoldOnly(new HashSet<Key>(), Steering.MoveKeys);
        var pixels = Math.Clamp(yaw * DragPixelsPerDegree, -240, 240) * _turnSign;
        yield return step.Hands.Drag(MouseButton.Right, AutoplayHands.ScreenCentre, new Vector2(pixels, 0), 8);
        if (Camera is { } camera)
        {
            var after = MathF.Abs(Steering.YawBetween(camera.Transform.Forward, to));
            if (MathF.Abs(after - MathF.Abs(yaw)) < 2) _cameraTurns = false;
            else if (after > MathF.Abs(yaw)) _turnSign = -_turnSign;
        }
        _lastPlaceTime = Time.RealTimeSinceStartup;
    }
}
