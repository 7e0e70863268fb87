using System.Numerics;
using KernoEngine.Core;

/// <summary>
/// Scrolls a set of objects along one world axis at <see cref="MoveValue"/> units per second; one that passes
/// the end of the range jumps back by its length, so a few objects make an endless band (clouds, scenery).
/// </summary>
public sealed class ObjectPoolMove : Behaviour
{
    public float MaxValue;
    public float MinValue;
    public float MoveValue;
    /// <summary>1 moves along x, 2 along y, anything else along z.</summary>
    public int MoveByXYZ = 1;
    public Transform?[] Trans = [];
    float _disparityValue;

    protected override void Start() => _disparityValue = MaxValue - MinValue;

    protected override void Update()
    {
        var step = MoveValue * Time.DeltaTime;
        foreach (var t in Trans)
        {
            if (t is null) continue;
            var position = t.Position;
            var value = Axis(position) + step;
            if (MoveValue > 0f && value >= MaxValue) value -= _disparityValue;
            else if (MoveValue <= 0f && value <= MinValue) value += _disparityValue;
            t.Position = WithAxis(position, value);
        }
    }

    float Axis(Vector3 p) => MoveByXYZ switch { 1 => p.X, 2 => p.Y, _ => p.Z };

    Vector3 WithAxis(Vector3 p, float value) => MoveByXYZ switch
    {
        1 => p with { X = value },
        2 => p with { Y = value },
        _ => p with { Z = value },
    };
}
