using System.Numerics;

namespace KernoEngine.Navigation;

/// <summary>A calculated path: its corner points from the start to the end, and whether it reaches the target.</summary>
public sealed class NavMeshPath
{
    Vector3[] _corners = [];
    int _count;

    public NavMeshPathStatus Status { get; private set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners, start first.</summary>
    public Vector3[] Corners => _corners.AsSpan(0, _count).ToArray();

    internal ReadOnlySpan<Vector3> CornerSpan => _corners.AsSpan(0, _count);

    /// <summary>Copies as many corners as fit into <paramref name="results"/> and returns how many it copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, _count);
        _corners.AsSpan(0, n).CopyTo(results);
        return n;
    }

    public void ClearCorners()
    {
        _count = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal void Set(ReadOnlySpan<Vector3> corners, NavMeshPathStatus status)
    {
        if (_corners.Length < corners.Length) _corners = new Vector3[corners.Length];
        corners.CopyTo(_corners);
        _count = corners.Length;
        Status = status;
    }
}
