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

    /// <summary>Order within a sorting layer for transparent draws: higher draws later.</summary>
    public int SortingOrder { get; set; }
    public int SortingLayer { get; set; }
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    public Matrix4x4 LocalToWorld => Transform.LocalToWorld;

    /// <summary>The mesh drawn now, or null when there is nothing to draw.</summary>
    public abstract Mesh? CurrentMesh { get; }

    /// <summary>World-space box around the drawn mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = CurrentMesh;
            if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            var local = mesh.Bounds;
            var matrix = LocalToWorld;
            var center = Vector3.Transform(local.Center, matrix);
            var e = local.Extents;
            // Extents of a transformed box: sum of the absolute axis contributions.
            var extents = new Vector3(
                MathF.Abs(matrix.M11) * e.X + MathF.Abs(matrix.M21) * e.Y + MathF.Abs(matrix.M31) * e.Z,
                MathF.Abs(matrix.M12) * e.X + MathF.Abs(matrix.M22) * e.Y + MathF.Abs(matrix.M32) * e.Z,
                MathF.Abs(matrix.M13) * e.X + MathF.Abs(matrix.M23) * e.Y + MathF.Abs(matrix.M33) * e.Z);
            return new Bounds(center, extents);
        }
    }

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

    protected internal override void OnEnable() => LoopRegistry<Renderer>.Add(this);
    protected internal override void OnDisable() => LoopRegistry<Renderer>.Remove(this);
}
