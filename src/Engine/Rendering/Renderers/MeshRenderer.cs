using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    // Looked up again only while missing or destroyed: culling and sorting ask for the mesh several times a frame.
    MeshFilter? _filter;

    public override Mesh? CurrentMesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }
}
