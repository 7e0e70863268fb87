using System.Numerics;
using System.Runtime.InteropServices;
using KernoEngine.Navigation.Native;

namespace KernoEngine.Navigation;

/// <summary>Bakes walkable geometry (world-space triangles) into <see cref="NavMeshData"/> for one agent.</summary>
public static class NavMeshBaker
{
    const int ErrorCapacity = 256;

    /// <summary>
    /// Bakes the triangles (three vertex indices each; a floor is wound so that (b - a) × (c - a) points up).
    /// Throws <see cref="NavMeshException"/> when nothing walkable comes out of the geometry.
    /// </summary>
    public static unsafe NavMeshData Bake(string name, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, NavMeshBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        if (vertices.Length < 3 || triangles.Length < 3)
            throw new NavMeshException($"Cannot bake navigation mesh '{name}': no triangles to bake");
        if (triangles.Length % 3 != 0)
            throw new NavMeshException($"Cannot bake navigation mesh '{name}': {triangles.Length} indices do not make whole triangles");
        var native = new NavigationLibrary.BakeSettings
        {
            CellSize = settings.VoxelSize,
            CellHeight = settings.VoxelHeight,
            AgentRadius = settings.AgentRadius,
            AgentHeight = settings.AgentHeight,
            AgentMaxSlope = settings.AgentSlope,
            AgentMaxClimb = settings.AgentClimb,
        };
        byte* data = null;
        int size = 0;
        byte* error = stackalloc byte[ErrorCapacity];
        fixed (Vector3* v = vertices)
        fixed (int* t = triangles)
        {
            int ok = NavigationLibrary.Functions.Bake((float*)v, vertices.Length, t, triangles.Length / 3, &native, &data, &size, error, ErrorCapacity);
            if (ok == 0)
                throw new NavMeshException($"Cannot bake navigation mesh '{name}': {Marshal.PtrToStringUTF8((IntPtr)error)}");
        }
        try
        {
            return new NavMeshData(name, new ReadOnlySpan<byte>(data, size).ToArray());
        }
        finally
        {
            NavigationLibrary.Functions.FreeData(data);
        }
    }
}
