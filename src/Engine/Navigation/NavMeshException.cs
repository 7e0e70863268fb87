namespace KernoEngine.Navigation;

/// <summary>A navigation mesh could not be baked or loaded; the message names the mesh and the cause.</summary>
public sealed class NavMeshException(string message) : Exception(message);
