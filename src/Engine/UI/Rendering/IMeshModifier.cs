namespace KernoEngine.UI;

/// <summary>A component that edits its graphic's mesh each time the graphic has built it (vertex effects, text animation).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper mesh);
}
