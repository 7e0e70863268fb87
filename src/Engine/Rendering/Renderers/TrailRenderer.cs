using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Rendering;

/// <summary>
/// A strip left behind a moving object: after each frame it records the object's position once it has moved
/// <see cref="MinVertexDistance"/> from the last recorded one, and forgets positions older than <see cref="Time"/>
/// seconds. While emitting, the strip starts at the object itself; its start (0 on the width curve and the
/// gradient) is the newest end.
/// </summary>
public sealed class TrailRenderer : RibbonRenderer
{
    Vector3[] _positions = new Vector3[16];
    float[] _times = new float[16];
    Vector3[] _drawn = new Vector3[17];
    int _count;
    int _drawnCount;
    bool _hadPositions;

    /// <summary>Seconds a recorded position stays in the trail.</summary>
    public float Time { get; set; } = 5f;
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new positions are recorded; the trail already left fades out either way.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Destroys the object once its trail has run out.</summary>
    public bool Autodestruct { get; set; }

    /// <summary>How many positions are recorded.</summary>
    public int PositionCount => _count;

    /// <summary>Recorded position <paramref name="index"/>, 0 the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Trail '{SceneObject.Name}' has {_count} positions");
        return _positions[index];
    }

    /// <summary>Forgets every recorded position; the trail starts again from where the object is.</summary>
    public void Clear()
    {
        _count = 0;
        _drawnCount = 0;
        _hadPositions = false;
    }

    protected internal override void LateUpdate()
    {
        var now = global::KernoEngine.Core.Time.TimeSinceStart;
        var expired = 0;
        while (expired < _count && now - _times[expired] > Time) expired++;
        if (expired > 0)
        {
            Array.Copy(_positions, expired, _positions, 0, _count - expired);
            Array.Copy(_times, expired, _times, 0, _count - expired);
            _count -= expired;
        }
        if (Autodestruct && _hadPositions && _count == 0)
        {
            Destroy(SceneObject);
            return;
        }
        var here = Transform.Position;
        if (Emitting && (_count == 0 || Vector3.Distance(here, _positions[_count - 1]) >= MinVertexDistance)) Record(here, now);
        Gather(here);
    }

    void Record(Vector3 position, float time)
    {
        if (_count == _positions.Length)
        {
            Array.Resize(ref _positions, _count * 2);
            Array.Resize(ref _times, _count * 2);
            _drawn = new Vector3[_count * 2 + 1];
        }
        _positions[_count] = position;
        _times[_count++] = time;
        _hadPositions = true;
    }

    // Newest first: the object itself while emitting, then the recorded positions back to the oldest.
    void Gather(Vector3 here)
    {
        _drawnCount = 0;
        if (Emitting && _count > 0 && here != _positions[_count - 1]) _drawn[_drawnCount++] = here;
        for (var i = _count - 1; i >= 0; i--) _drawn[_drawnCount++] = _positions[i];
    }

    private protected override ReadOnlySpan<Vector3> WorldPoints => _drawn.AsSpan(0, _drawnCount);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }
}
