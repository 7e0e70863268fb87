namespace KernoEngine.UI;

/// <summary>
/// A component that edits the mesh of the graphic on its object after the graphic has filled it. Modifiers run
/// at every rebuild in the order the components were added.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
