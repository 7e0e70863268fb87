using KernoEngine.Core;

namespace KernoEngine.Navigation;

/// <summary>A baked navigation mesh: the Detour tile bytes that <see cref="NavMeshBaker"/> writes and <see cref="NavMesh"/> loads.</summary>
public sealed class NavMeshData : EngineObject
{
    byte[]? _bytes;

    public NavMeshData(string name, byte[] bytes) : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    /// <summary>The baked bytes, shared, not copied; store them as they are to load the mesh again.</summary>
    public byte[] Bytes => _bytes ?? throw new ObjectDisposedException(Name, $"Navigation mesh data '{Name}' was unloaded");

    protected override void OnDestroyed() => _bytes = null;
}
