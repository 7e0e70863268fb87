using KernoEngine.Core;

namespace Prismel;

/// <summary>
/// The lightmap places baked for the renderers of a scene piece, given back to them when the piece is instantiated
/// (an instantiated copy loses them otherwise).
/// </summary>
public sealed class ModelLightmapData : Behaviour
{
    public RendererInfo[] m_RendererInfo = [];

    protected override void Awake() => ApplyLightmapData();

    public void ApplyLightmapData()
    {
        foreach (var info in m_RendererInfo)
        {
            if (info.renderer is not { IsDestroyed: false } renderer) continue;
            renderer.LightmapIndex = info.lightmapIndex;
            renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }
}
