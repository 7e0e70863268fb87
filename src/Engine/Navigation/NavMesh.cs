using System.Numerics;

namespace KernoEngine.Navigation;

/// <summary>
/// The scene's navigation mesh and the queries scripts and agents make on it. Until a mesh is added every
/// query finds nothing.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>The loaded mesh, or null.</summary>
    public static RuntimeNavMesh? Active { get; private set; }

    /// <summary>Loads <paramref name="data"/> as the scene's mesh, unloading the one before it.</summary>
    public static RuntimeNavMesh AddNavMeshData(NavMeshData data)
    {
        var mesh = RuntimeNavMesh.Load(data);
        Active?.Dispose();
        Active = mesh;
        return mesh;
    }

    public static void RemoveAllNavMeshData()
    {
        Active?.Dispose();
        Active = null;
    }

    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        return Active is { } mesh && mesh.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);
    }

    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        if (Active is { } mesh) return mesh.Raycast(sourcePosition, targetPosition, out hit, areaMask);
        hit = new NavMeshHit { Position = sourcePosition, Hit = true };
        return true;
    }

    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Active is { } mesh) return mesh.CalculatePath(sourcePosition, targetPosition, areaMask, path);
        path.ClearCorners();
        return false;
    }
}
