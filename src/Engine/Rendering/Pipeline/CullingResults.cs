namespace KernoEngine.Rendering;

/// <summary>What one camera sees: visible renderers, the main light and the additional lights near enough to matter.</summary>
public sealed class CullingResults
{
    internal readonly List<Renderer> Renderers = [];
    internal readonly List<Light> Additional = [];

    public IReadOnlyList<Renderer> VisibleRenderers => Renderers;
    public Light? MainLight { get; internal set; }
    public IReadOnlyList<Light> AdditionalLights => Additional;

    internal void Clear()
    {
        Renderers.Clear();
        Additional.Clear();
        MainLight = null;
    }
}
