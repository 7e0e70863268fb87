using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Mesh? CurrentMesh => GetComponent<MeshFilter>()?.SharedMesh;
}
