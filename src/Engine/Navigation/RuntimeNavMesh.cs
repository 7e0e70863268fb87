using System.Numerics;
using System.Runtime.InteropServices;
using KernoEngine.Navigation.Native;

namespace KernoEngine.Navigation;

/// <summary>
/// A navigation mesh loaded from <see cref="NavMeshData"/>, answering queries on the main thread.
/// Area masks select the baked areas by bit; every baked surface is area 0 (mask bit 1).
/// </summary>
public sealed unsafe class RuntimeNavMesh : IDisposable
{
    const int MaxCorners = 256;

    readonly MeshHandle _handle;
    readonly Vector3[] _corners = new Vector3[MaxCorners];

    RuntimeNavMesh(MeshHandle handle, string name)
    {
        _handle = handle;
        Name = name;
    }

    public string Name { get; }

    /// <summary>Loads <paramref name="data"/>; throws <see cref="NavMeshException"/> when the bytes are not a sound navigation mesh.</summary>
    public static RuntimeNavMesh Load(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[] bytes = data.Bytes;
        IntPtr mesh;
        fixed (byte* b = bytes)
            mesh = NavigationLibrary.Functions.Load(b, bytes.Length);
        if (mesh == IntPtr.Zero)
            throw new NavMeshException($"Cannot load navigation mesh '{data.Name}': its {bytes.Length} bytes are not a navigation mesh of this engine's format");
        return new RuntimeNavMesh(new MeshHandle(mesh), data.Name);
    }

    /// <summary>The nearest mesh point within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>.</summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        Vector3 position, normal;
        int found = NavigationLibrary.Functions.Sample(Mesh, (float*)&sourcePosition, maxDistance, (uint)areaMask, (float*)&position, (float*)&normal);
        hit = found == 0
            ? default
            : new NavMeshHit { Position = position, Normal = normal, Distance = Vector3.Distance(sourcePosition, position), Hit = true };
        return found != 0;
    }

    /// <summary>
    /// Traces along the mesh surface from <paramref name="sourcePosition"/> towards <paramref name="targetPosition"/>;
    /// true when an edge stops the trace (the hit is there), or when the source is off the mesh (the hit is the source).
    /// </summary>
    public bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        Vector3 position, normal;
        int result = NavigationLibrary.Functions.Raycast(Mesh, (float*)&sourcePosition, (float*)&targetPosition, (uint)areaMask, (float*)&position, (float*)&normal);
        if (result < 0)
        {
            hit = new NavMeshHit { Position = sourcePosition, Hit = true };
            return true;
        }
        hit = new NavMeshHit { Position = position, Normal = normal, Distance = Vector3.Distance(sourcePosition, position), Hit = result == 1 };
        return result == 1;
    }

    /// <summary>Fills <paramref name="path"/> with the corners from source to target; false when no path exists.</summary>
    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int partial;
        int count;
        fixed (Vector3* corners = _corners)
            count = NavigationLibrary.Functions.Path(Mesh, (float*)&sourcePosition, (float*)&targetPosition, (uint)areaMask, (float*)corners, MaxCorners, &partial);
        if (count == 0)
        {
            path.ClearCorners();
            return false;
        }
        path.Set(_corners.AsSpan(0, count), partial != 0 ? NavMeshPathStatus.PathPartial : NavMeshPathStatus.PathComplete);
        return true;
    }

    public void Dispose() => _handle.Dispose();

    IntPtr Mesh => _handle.IsClosed ? throw new ObjectDisposedException(Name, $"Navigation mesh '{Name}' was unloaded") : _handle.DangerousGetHandle();

    sealed class MeshHandle : SafeHandle
    {
        public MeshHandle(IntPtr mesh) : base(IntPtr.Zero, true) => SetHandle(mesh);

        public override bool IsInvalid => handle == IntPtr.Zero;

        protected override bool ReleaseHandle()
        {
            NavigationLibrary.Functions.Destroy(handle);
            return true;
        }
    }
}
