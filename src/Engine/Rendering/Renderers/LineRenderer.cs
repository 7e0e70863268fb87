using System.Numerics;

namespace KernoEngine.Rendering;

/// <summary>
/// A strip through the positions it is given, in world space or, without <see cref="UseWorldSpace"/>, in its
/// object's space; with <see cref="Loop"/> it closes from the last position back to the first.
/// </summary>
public sealed class LineRenderer : RibbonRenderer
{
    Vector3[] _positions = [Vector3.Zero, Vector3.UnitZ];
    Vector3[] _world = new Vector3[2];
    int _count = 2;

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }

    /// <summary>How many positions the line has; growing it adds positions at the origin.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(PositionCount));
            if (value > _positions.Length)
            {
                Array.Resize(ref _positions, value);
                _world = new Vector3[value];
            }
            for (var i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position) => _positions[Checked(index)] = position;

    public Vector3 GetPosition(int index) => _positions[Checked(index)];

    /// <summary>Replaces all positions; <see cref="PositionCount"/> becomes their number.</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        PositionCount = positions.Length;
        positions.CopyTo(_positions, 0);
    }

    /// <summary>Copies the positions into <paramref name="positions"/> as far as it reaches; returns how many there are.</summary>
    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions.AsSpan(0, Math.Min(_count, positions.Length)).CopyTo(positions);
        return _count;
    }

    int Checked(int index) => (uint)index < (uint)_count
        ? index
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"Line '{SceneObject.Name}' has {_count} positions");

    private protected override bool Closed => Loop;

    private protected override ReadOnlySpan<Vector3> WorldPoints
    {
        get
        {
            if (UseWorldSpace) return _positions.AsSpan(0, _count);
            var toWorld = Transform.LocalToWorld;
            for (var i = 0; i < _count; i++) _world[i] = Vector3.Transform(_positions[i], toWorld);
            return _world.AsSpan(0, _count);
        }
    }
}
