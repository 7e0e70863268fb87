using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// Fills the object's <see cref="MeshFilter"/> with a built-in shape, so a view names a mesh without a mesh asset:
/// <c>{ "component": "PrimitiveMesh", "shape": "Sphere" }</c>. The mesh belongs to this component and goes with it.
/// </summary>
public sealed class PrimitiveMesh : Behaviour
{
    PrimitiveShape _shape = PrimitiveShape.Box;
    Mesh? _mesh;

    public PrimitiveShape Shape
    {
        get => _shape;
        set
        {
            _shape = value;
            // Added by code to an active object, the component woke before its shape was chosen.
            if (_mesh is not null) Build();
        }
    }

    public Mesh? Mesh => _mesh;

    protected internal override void Awake() => Build();

    protected internal override void OnDestroy() => _mesh?.Dispose();

    void Build()
    {
        _mesh?.Dispose();
        _mesh = PrimitiveMeshes.Create(_shape);
        (GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>()).SharedMesh = _mesh;
    }
}
