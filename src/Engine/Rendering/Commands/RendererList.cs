using System.Numerics;
using System.Runtime.InteropServices;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>The draws a <see cref="RendererListDesc"/> selects from a camera's visible renderers, sorted as it asks.</summary>
public sealed class RendererList
{
    readonly List<Item> _items = [];
    readonly List<Item> _selected = [];
    readonly List<SortKey> _keys = [];
    readonly DrawBatch _batch = new();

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
        _selected.Clear();
        _keys.Clear();
        var order = new Order(desc.SortingCriteria);
        foreach (ref readonly var visible in CollectionsMarshal.AsSpan(culling.Visible))
        {
            if ((desc.LayerMask & visible.LayerBit) == 0) continue;
            var (renderer, mesh) = (visible.Renderer, visible.Mesh);
            var draws = Math.Min(mesh.SubMeshCount, renderer.MaterialCount);
            // Most lists select a few of the visible renderers: the distance is worked out only for those.
            var distance = -1f;
            for (var i = 0; i < draws; i++)
            {
                if (renderer.MaterialAt(i) is not { } material || !Selects(desc, material)) continue;
                if (distance < 0) distance = Vector3.Distance(visible.Bounds.Center, cameraPosition);
                var drawn = desc.OverrideMaterial ?? material;
                _keys.Add(order.Key(renderer, material.RenderQueue, distance, drawn, mesh, i, _selected.Count));
                _selected.Add(new Item(renderer, mesh, i, drawn));
            }
        }
        CollectionsMarshal.AsSpan(_keys).Sort();
        _items.Clear();
        foreach (var key in _keys) _items.Add(_selected[key.Index]);
    }

    public int Count => _items.Count;

    /// <summary>The draws in order: renderer, sub-mesh and the material used.</summary>
    public IEnumerable<(Renderer Renderer, int SubMesh, Material Material)> Draws => _items.Select(i => (i.Renderer, i.SubMesh, i.Material));

    internal void Draw(RenderContext context) => Draw(context, 0, _items.Count);

    /// <summary>Draws items <paramref name="start"/> up to (not including) <paramref name="end"/>, in order.</summary>
    internal void Draw(RenderContext context, int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            var item = _items[i];
            if (item.Renderer)
                _batch.Add(context, item.Mesh, item.SubMesh, item.Material, item.Renderer.LocalToWorld, item.Renderer.ReceiveShadows, item.Renderer.SkinMatrices,
                    LightmapSettings.For(item.Renderer), item.Renderer.LightmapScaleOffset, item.Renderer.PropertyBlock);
        }
        _batch.Flush(context);
    }

    /// <summary>
    /// The first item from <paramref name="start"/> on whose renderer sorts above the given sorting layer and order,
    /// in a list sorted by them (else the end): what lies at or below them comes before.
    /// </summary>
    internal int FirstAbove(int sortingLayer, int sortingOrder, int start)
    {
        var limit = Order.Pack(sortingLayer, sortingOrder);
        var i = start;
        while (i < _items.Count && Order.Pack(_items[i].Renderer.SortingLayer, _items[i].Renderer.SortingOrder) <= limit) i++;
        return i;
    }

    static bool Selects(RendererListDesc desc, Material material)
    {
        if (!desc.RenderQueueRange.Contains(material.RenderQueue)) return false;
        var mode = material.Shader.GetTag(RendererListDesc.LightModeTag) ?? RendererListDesc.DefaultLightMode;
        return Array.IndexOf(desc.ShaderTags, mode) >= 0;
    }

    // Sixteen steps per doubling of distance (about 4 % each): objects at nearly the same distance still group by
    // material, while the order stays close enough to front to back for the depth test to spare hidden pixels.
    static int Bucket(float distance) => (int)(MathF.Log2(1f + distance) * 16f);

    /// <summary>Packs the sorting criteria, in their order of importance, into a key per draw.</summary>
    readonly struct Order(SortingCriteria criteria)
    {
        readonly bool _layer = (criteria & SortingCriteria.SortingLayer) != 0;
        readonly bool _queue = (criteria & SortingCriteria.RenderQueue) != 0;
        readonly bool _backToFront = (criteria & SortingCriteria.BackToFront) != 0;
        readonly bool _frontToBack = (criteria & SortingCriteria.QuantizedFrontToBack) != 0;
        readonly bool _state = (criteria & SortingCriteria.OptimizeStateChanges) != 0;

        public SortKey Key(Renderer renderer, int queue, float distance, Material material, Mesh mesh, int subMesh, int index)
        {
            // Distances are never negative, so their bits order as they do.
            var far = BitConverter.SingleToUInt32Bits(distance);
            var place = _backToFront ? ~far : _frontToBack ? (uint)Bucket(distance) : 0u;
            return new SortKey(
                _layer ? Pack(renderer.SortingLayer, renderer.SortingOrder) : 0,
                (_queue ? (ulong)(uint)queue << 32 : 0) | place,
                _state ? Pack(material.Shader.InstanceId, material.InstanceId) : 0,
                _state ? Pack(mesh.InstanceId, subMesh) : 0,
                index);
        }

        public static ulong Pack(int high, int low) => (ulong)(uint)(high ^ int.MinValue) << 32 | (uint)(low ^ int.MinValue);
    }

    readonly record struct SortKey(ulong Layer, ulong Place, ulong State, ulong Geometry, int Index) : IComparable<SortKey>
    {
        public int CompareTo(SortKey other)
        {
            int c;
            if ((c = Layer.CompareTo(other.Layer)) != 0) return c;
            if ((c = Place.CompareTo(other.Place)) != 0) return c;
            if ((c = State.CompareTo(other.State)) != 0) return c;
            if ((c = Geometry.CompareTo(other.Geometry)) != 0) return c;
            return Index.CompareTo(other.Index);
        }
    }

    readonly record struct Item(Renderer Renderer, Mesh Mesh, int SubMesh, Material Material);
}
