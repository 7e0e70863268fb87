using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>What one camera sees: visible renderers, the main light and the additional lights near enough to matter.</summary>
public sealed class CullingResults
{
    internal readonly List<Renderer> Renderers = [];
    /// <summary>The visible renderers as they were culled, with their bounds and mesh, for the lists that select from them.</summary>
    internal readonly List<CullCandidate> Visible = [];
    /// <summary>Every renderer that could draw this frame with its world bounds, gathered once for the camera and the shadow casters.</summary>
    internal readonly List<CullCandidate> Candidates = [];
    internal readonly List<Light> Additional = [];

    public IReadOnlyList<Renderer> VisibleRenderers => Renderers;
    public Light? MainLight { get; internal set; }
    public IReadOnlyList<Light> AdditionalLights => Additional;

    internal void Clear()
    {
        Renderers.Clear();
        Visible.Clear();
        Candidates.Clear();
        Additional.Clear();
        MainLight = null;
    }
}

/// <summary>A drawable renderer with the values culling tests, read from it once per camera.</summary>
internal readonly record struct CullCandidate(Renderer Renderer, Mesh Mesh, Bounds Bounds, int LayerBit, bool CastsShadows);
