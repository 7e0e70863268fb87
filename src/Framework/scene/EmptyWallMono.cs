using KernoEngine.Core;

/// <summary>The positions an invisible wall needs for navigation and effects, read by the scripts.</summary>
public sealed class EmptyWallMono : Behaviour
{
    public Transform[] NavMeshRaycast = [];
    public Transform[] NavMeshEffect = [];
}
