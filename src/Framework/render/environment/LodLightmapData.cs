using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// Gives a level-of-detail mesh the baked lightmap place of the renderer it stands in for (<see cref="source"/>),
/// since only that one was baked.
/// </summary>
public sealed class LodLightmapData : Behaviour
{
    public MeshRenderer? source;

    protected override void Awake() => UpdateLightmap();

    public void UpdateLightmap()
    {
        if (source is null || source.IsDestroyed || source.LightmapIndex == -1) return;
        if (GetComponent<MeshRenderer>() is not { } own) return;
        own.LightmapIndex = source.LightmapIndex;
        own.LightmapScaleOffset = source.LightmapScaleOffset;
    }
}
