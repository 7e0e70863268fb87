using System.Numerics;
using System.Runtime.InteropServices;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>The draws a <see cref="RendererListDesc"/> selects from a camera's visible renderers, sorted as it asks.</summary>
public sealed class RendererList
{
    readonly List<Item> _items = [];

    public RendererList(CullingResults culling, Vector3 cameraPosition, RendererListDesc desc)
    {
        Desc = desc;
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
                var drawn = desc.OverrideMaterial ?? material;
                _items.Add(new Item(renderer, mesh, i, drawn, material.RenderQueue, distance, _items.Count,
                    renderer.SortingLayer, renderer.SortingOrder, Bucket(distance), drawn.Shader.InstanceId, drawn.InstanceId));
            }
        }
        CollectionsMarshal.AsSpan(_items).Sort(new Order(desc.SortingCriteria));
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

    // Coarser with distance, so nearby objects sharing a material still group.
    static int Bucket(float distance) => (int)MathF.Log2(1f + distance * 4f);

    /// <summary>The sorting criteria over values gathered when the list was filled.</summary>
    readonly struct Order(SortingCriteria criteria) : IComparer<Item>
    {
        readonly bool _layer = criteria.HasFlag(SortingCriteria.SortingLayer);
        readonly bool _queue = criteria.HasFlag(SortingCriteria.RenderQueue);
        readonly bool _backToFront = criteria.HasFlag(SortingCriteria.BackToFront);
        readonly bool _frontToBack = criteria.HasFlag(SortingCriteria.QuantizedFrontToBack);
        readonly bool _state = criteria.HasFlag(SortingCriteria.OptimizeStateChanges);

        public int Compare(Item a, Item b)
        {
            int c;
            if (_layer)
            {
                if ((c = a.SortingLayer.CompareTo(b.SortingLayer)) != 0) return c;
                if ((c = a.SortingOrder.CompareTo(b.SortingOrder)) != 0) return c;
            }
            if (_queue && (c = a.Queue.CompareTo(b.Queue)) != 0) return c;
            if (_backToFront && (c = b.Distance.CompareTo(a.Distance)) != 0) return c;
            if (_frontToBack && (c = a.Bucket.CompareTo(b.Bucket)) != 0) return c;
            if (_state)
            {
                if ((c = a.ShaderId.CompareTo(b.ShaderId)) != 0) return c;
                if ((c = a.MaterialId.CompareTo(b.MaterialId)) != 0) return c;
            }
            return a.Index.CompareTo(b.Index);
        }
    }

    readonly record struct Item(Renderer Renderer, Mesh Mesh, int SubMesh, Material Material, int Queue, float Distance, int Index,
        int SortingLayer, int SortingOrder, int Bucket, int ShaderId, int MaterialId);
}
