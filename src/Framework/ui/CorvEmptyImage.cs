using KernoEngine.UI;

/// <summary>An invisible graphic that only receives pointer hits over its rectangle; it never rebuilds anything.</summary>
public sealed class CorvEmptyImage : Graphic
{
    public override void SetVerticesDirty() { }

    public override void SetMaterialDirty() { }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
