using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// Something cameras draw: a mesh with one material per sub-mesh. Shared materials are used as given;
/// <see cref="Material"/> and <see cref="Materials"/> first replace them with private copies owned by this renderer.
/// </summary>
public abstract class Renderer : Behaviour
{
    Material?[] _materials = [];
    bool[] _owned = [];

    public Material?[] SharedMaterials
    {
        get => [.. _materials];
        set
        {
            _materials = [.. value];
            _owned = new bool[_materials.Length];
        }
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) SharedMaterials = [value];
            else
            {
                _materials[0] = value;
                _owned[0] = false;
            }
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first use.</summary>
    public Material? Material
    {
        get => _materials.Length == 0 ? null : Owned(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials, made on first use.</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < _materials.Length; i++) Owned(i);
            return [.. _materials];
        }
        set => SharedMaterials = value;
    }

    /// <summary>Which of <see cref="LightmapSettings.Lightmaps"/> holds this renderer's baked light; -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Where this renderer's second texture coordinates fall in its lightmap: scale x, y then offset x, y.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>Order within a sorting layer for transparent draws: higher draws later.</summary>
    public int SortingOrder { get; set; }
    public int SortingLayer { get; set; }
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Leaves the renderer out of every camera's culling (and its shadows) while it stays enabled.</summary>
    public bool ForceRenderingOff { get; set; }

    /// <summary>Left out by its <see cref="LODGroup"/> for the camera being rendered.</summary>
    public bool LodCulled { get; internal set; }

    /// <summary>Whether some camera saw this renderer in the last frame rendered.</summary>
    public bool IsVisible { get; private set; }

    int _seenFrame;

    /// <summary>Where the drawn mesh's vertices are placed: the transform's, or identity for meshes built in world space.</summary>
    public virtual Matrix4x4 LocalToWorld => Transform.LocalToWorld;

    ShaderProperties? _block;

    /// <summary>
    /// Values every draw of this renderer uses over its materials' own, copied from <paramref name="properties"/>
    /// (later changes to it count only when it is given again); null removes them.
    /// </summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null)
        {
            _block = null;
            return;
        }
        _block ??= new ShaderProperties();
        _block.Clear();
        _block.CopyFrom(properties.Properties);
    }

    /// <summary>Fills <paramref name="properties"/> with this renderer's block values (none when it has no block).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock properties)
    {
        properties.Clear();
        if (_block is not null) properties.Properties.CopyFrom(_block);
    }

    public bool HasPropertyBlock() => _block is not null;

    /// <summary>The block values draws of this renderer read first, or null.</summary>
    internal virtual ShaderProperties? PropertyBlock => _block;

    /// <summary>
    /// Called for each camera before it culls: renderers whose mesh depends on the viewer (ribbons turned to face
    /// it) rebuild it here, so every camera draws its own view.
    /// </summary>
    internal virtual void PrepareForCamera(Camera camera) { }

    /// <summary>The mesh drawn now, or null when there is nothing to draw.</summary>
    public abstract Mesh? CurrentMesh { get; }

    /// <summary>World-space box around the drawn mesh.</summary>
    public virtual Bounds Bounds => CurrentMesh is { } mesh ? mesh.Bounds.Transform(LocalToWorld) : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>The bone matrices a skinned draw of this renderer uploads; null draws the mesh as it is.</summary>
    internal virtual Matrix4x4[]? SkinMatrices => null;

    public bool IsVisibleTo(Camera camera) => (camera.CullingMask & (1 << SceneObject.Layer)) != 0 && new Frustum(camera.CullingMatrix).Intersects(Bounds);

    internal int MaterialCount => _materials.Length;
    internal Material? MaterialAt(int index) => _materials[index];

    Material? Owned(int index)
    {
        if (_owned[index] || _materials[index] is not { } shared) return _materials[index];
        _materials[index] = new Material(shared) { Name = shared.Name + " (Instance)" };
        _owned[index] = true;
        return _materials[index];
    }

    /// <summary>A camera's culling kept this renderer: geometry that depends on the camera, or is built only when seen, is made now.</summary>
    internal virtual void PrepareDraw(Camera camera) { }

    /// <summary>A camera's culling kept this renderer in <paramref name="frame"/>: the first camera to see it makes it visible.</summary>
    internal void Seen(int frame)
    {
        _seenFrame = frame;
        if (!IsVisible) SetVisible(true);
    }

    /// <summary>After all cameras of <paramref name="frame"/> culled: a renderer none of them saw is no longer visible.</summary>
    internal void EndFrame(int frame)
    {
        if (IsVisible && _seenFrame != frame) SetVisible(false);
    }

    void SetVisible(bool visible)
    {
        IsVisible = visible;
        var components = SceneObject.Components;
        // By index: a notice may add components to the object.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsDestroyed: false } behaviour) continue;
            if (visible) behaviour.OnBecameVisible();
            else behaviour.OnBecameInvisible();
        }
    }

    protected internal override void OnEnable() => LoopRegistry<Renderer>.Add(this);

    protected internal override void OnDisable()
    {
        LoopRegistry<Renderer>.Remove(this);
        if (IsVisible) SetVisible(false);
    }
}
