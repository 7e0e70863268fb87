using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Navigation;

/// <summary>
/// Walks its scene object along a path on <see cref="NavMesh"/>'s mesh towards <see cref="Destination"/> at
/// <see cref="Speed"/>, one straight stretch between corners at a time, and stops within <see cref="StoppingDistance"/>.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    readonly NavMeshPath _path = new();
    int _nextCorner;

    public float Speed { get; set; } = 3.5f;
    public float StoppingDistance { get; set; }
    public int AreaMask { get; set; } = NavMesh.AllAreas;
    /// <summary>Kept for the scripts that set it; agents do not steer around each other, so it changes no walk.</summary>
    public ObstacleAvoidanceType ObstacleAvoidanceType { get; set; } = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
    /// <summary>While true the agent keeps its path but does not move.</summary>
    public bool IsStopped { get; set; }
    public Vector3 Velocity { get; private set; }
    public NavMeshPath Path => _path;
    public bool HasPath => _path.Status != NavMeshPathStatus.PathInvalid && _nextCorner < _path.CornerSpan.Length;
    public NavMeshPathStatus PathStatus => _path.Status;

    /// <summary>The end of the current path (the reachable point nearest the target for a partial one).</summary>
    public Vector3 Destination
    {
        get => _path.CornerSpan.Length > 0 ? _path.CornerSpan[^1] : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>The distance still to walk along the path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            var corners = _path.CornerSpan;
            if (!HasPath) return 0;
            float total = Vector3.Distance(Transform.Position, corners[_nextCorner]);
            for (int i = _nextCorner + 1; i < corners.Length; i++)
                total += Vector3.Distance(corners[i - 1], corners[i]);
            return total;
        }
    }

    /// <summary>Plans a path from where the agent stands; false, and no path, when the target cannot be reached at all.</summary>
    public bool SetDestination(Vector3 target)
    {
        bool found = NavMesh.CalculatePath(Transform.Position, target, AreaMask, _path);
        _nextCorner = found ? 1 : 0;
        if (!found) Velocity = Vector3.Zero;
        return found;
    }

    public void ResetPath()
    {
        _path.ClearCorners();
        _nextCorner = 0;
        Velocity = Vector3.Zero;
    }

    protected internal override void Update()
    {
        if (!HasPath || IsStopped)
        {
            Velocity = Vector3.Zero;
            return;
        }
        if (RemainingDistance <= StoppingDistance)
        {
            ResetPath();
            return;
        }
        var corners = _path.CornerSpan;
        Vector3 position = Transform.Position;
        float step = Speed * Time.DeltaTime;
        Vector3 start = position;
        while (step > 0 && _nextCorner < corners.Length)
        {
            Vector3 toCorner = corners[_nextCorner] - position;
            float length = toCorner.Length();
            if (length > step)
            {
                position += toCorner / length * step;
                break;
            }
            position = corners[_nextCorner++];
            step -= length;
        }
        Transform.Position = position;
        Velocity = Time.DeltaTime > 0 ? (position - start) / Time.DeltaTime : Vector3.Zero;
    }
}
