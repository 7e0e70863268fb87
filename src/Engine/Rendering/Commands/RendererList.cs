using System.Numerics;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>The draws a <see cref="RendererListDesc"/> selects from a camera's visible renderers, sorted as it asks.</summary>
public sealed class RendererList
{
    readonly List<Item> _items = [];
    readonly Comparison<Item> _compare;

    public RendererList(CullingResults culling, Vector3 cameraPosition, RendererListDesc desc)
    {
        Desc = desc;
        _compare = (a, b) => Compare(a, b, Desc.SortingCriteria);
        Fill(culling, cameraPosition, desc);
    }

    public RendererListDesc Desc { get; private set; }

    /// <summary>Selects again into the same storage, so the pipeline's own lists do not allocate each frame.</summary>
    public void Fill(CullingResults culling, Vector3 cameraPosition, RendererListDesc desc)
    {
        Desc = desc;
        _items.Clear();
        foreach (var renderer in culling.VisibleRenderers)
        {
            if ((desc.LayerMask & (1 << renderer.SceneObject.Layer)) == 0 || renderer.CurrentMesh is not { } mesh) continue;
            var draws = Math.Min(mesh.SubMeshCount, renderer.MaterialCount);
            var distance = Vector3.Distance(renderer.Bounds.Center, cameraPosition);
            for (var i = 0; i < draws; i++)
            {
                if (renderer.MaterialAt(i) is not { } material || !Selects(desc, material)) continue;
                _items.Add(new Item(renderer, mesh, i, desc.OverrideMaterial ?? material, material.RenderQueue, distance, _items.Count));
            }
        }
        _items.Sort(_compare);
    }

    public int Count => _items.Count;

    /// <summary>The draws in order: renderer, sub-mesh and the material used.</summary>
    public IEnumerable<(Renderer Renderer, int SubMesh, Material Material)> Draws => _items.Select(i => (i.Renderer, i.SubMesh, i.Material));

    internal void Draw(RenderContext context)
    {
        foreach (var item in _items)
            if (item.Renderer) context.DrawMesh(item.Mesh, item.Renderer.LocalToWorld, item.Material, item.SubMesh, item.Renderer.ReceiveShadows);
    }

    static bool Selects(RendererListDesc desc, Material material)
    {
        if (!desc.RenderQueueRange.Contains(material.RenderQueue)) return false;
        var mode = material.Shader.GetTag(RendererListDesc.LightModeTag) ?? RendererListDesc.DefaultLightMode;
        return Array.IndexOf(desc.ShaderTags, mode) >= 0;
    }

    static int Compare(in Item a, in Item b, SortingCriteria criteria)
    {
        int c;
        if (criteria.HasFlag(SortingCriteria.SortingLayer))
        {
            if ((c = a.Renderer.SortingLayer.CompareTo(b.Renderer.SortingLayer)) != 0) return c;
            if ((c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder)) != 0) return c;
        }
        if (criteria.HasFlag(SortingCriteria.RenderQueue) && (c = a.Queue.CompareTo(b.Queue)) != 0) return c;
        if (criteria.HasFlag(SortingCriteria.BackToFront) && (c = b.Distance.CompareTo(a.Distance)) != 0) return c;
        if (criteria.HasFlag(SortingCriteria.QuantizedFrontToBack) && (c = Bucket(a.Distance).CompareTo(Bucket(b.Distance))) != 0) return c;
        if (criteria.HasFlag(SortingCriteria.OptimizeStateChanges))
        {
            if ((c = a.Material.Shader.InstanceId.CompareTo(b.Material.Shader.InstanceId)) != 0) return c;
            if ((c = a.Material.InstanceId.CompareTo(b.Material.InstanceId)) != 0) return c;
        }
        return a.Order.CompareTo(b.Order);
    }

    // Coarser with distance, so nearby objects sharing a material still group.
    static int Bucket(float distance) => (int)MathF.Log2(1f + distance * 4f);

    readonly record struct Item(Renderer Renderer, Mesh Mesh, int SubMesh, Material Material, int Queue, float Distance, int Order);
}
