using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Physics;

/// <summary>
/// A flat outline made of closed paths in the object's XY plane, for point tests only (interface hit shapes); it takes no
/// part in the simulation. A point is inside when it lies within an odd number of paths, so inner paths cut holes.
/// </summary>
public sealed class PolygonCollider2D : Behaviour
{
    readonly List<Vector2[]> _paths = [[new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]];

    public Vector2 Offset { get; set; }

    public int PathCount
    {
        get => _paths.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (_paths.Count > value) _paths.RemoveAt(_paths.Count - 1);
            while (_paths.Count < value) _paths.Add([]);
        }
    }

    /// <summary>The first path.</summary>
    public Vector2[] Points
    {
        get => PathCount == 0 ? [] : GetPath(0);
        set
        {
            if (PathCount == 0) PathCount = 1;
            SetPath(0, value);
        }
    }

    public Vector2[] GetPath(int index) => [.. _paths[CheckIndex(index)]];

    public void SetPath(int index, IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        _paths[CheckIndex(index)] = [.. points];
    }

    /// <summary>Whether a world point, seen along the object's Z axis, falls inside the outline.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!IsActiveAndEnabled) return false;
        var local = Transform.InverseTransformPoint(new Vector3(point, 0));
        var p = new Vector2(local.X, local.Y) - Offset;
        var inside = false;
        foreach (var path in _paths)
            if (Contains(path, p)) inside = !inside;
        return inside;
    }

    static bool Contains(Vector2[] path, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
        {
            var a = path[i];
            var b = path[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    int CheckIndex(int index) =>
        index >= 0 && index < _paths.Count ? index : throw new ArgumentOutOfRangeException(nameof(index), index, $"The collider has {_paths.Count} paths");
}
