using System.Numerics;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// Gathers consecutive draws of one sub-mesh with one instancing material into instanced draws of up to
/// <see cref="Instancing.Capacity"/> copies; any other draw (skinned and lightmapped ones too) goes out at once, after what was gathered, so the order
/// of the draws stays as given. A draw with property-block values always goes out alone, so no instanced draw mixes
/// renderers whose blocks differ. <see cref="Flush"/> ends a run of draws.
/// </summary>
internal sealed class DrawBatch
{
    readonly Matrix4x4[] _models = new Matrix4x4[Instancing.Capacity];
    Mesh? _mesh;
    Material? _material;
    int _subMesh;
    bool _receiveShadows;
    int _count;

    public void Add(RenderContext context, Mesh mesh, int subMesh, Material material, in Matrix4x4 model, bool receiveShadows, Matrix4x4[]? skin = null,
        Texture2D? lightmap = null, Vector4 lightmapScaleOffset = default, ShaderProperties? block = null)
    {
        if (!material.CanInstance || skin is not null || lightmap is not null || block is not null)
        {
            Flush(context);
            context.DrawMesh(mesh, model, material, subMesh, receiveShadows, shaderPass: 0, skin, lightmap, lightmapScaleOffset, block);
            return;
        }
        if (_count == Instancing.Capacity || !ReferenceEquals(mesh, _mesh) || !ReferenceEquals(material, _material)
            || subMesh != _subMesh || receiveShadows != _receiveShadows) Flush(context);
        (_mesh, _material, _subMesh, _receiveShadows) = (mesh, material, subMesh, receiveShadows);
        _models[_count++] = model;
    }

    public void Flush(RenderContext context)
    {
        if (_count == 1) context.DrawMesh(_mesh!, _models[0], _material!, _subMesh, _receiveShadows);
        else if (_count > 1) context.DrawMeshInstanced(_mesh!, _subMesh, _material!, _models.AsSpan(0, _count), _receiveShadows);
        _count = 0;
        _mesh = null;
        _material = null;
    }
}
