using KernoEngine.Rendering;

namespace KernoRender.Bench;

/// <summary>One of the scene's grids of boxes; the benchmark shows one grid at a time.</summary>
internal sealed class BoxGrid
{
    public List<MeshRenderer> Renderers { get; } = [];

    public void SetActive(bool active)
    {
        foreach (var renderer in Renderers) renderer.SceneObject.SetActive(active);
    }
}
