using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// Instanced draws submitted for one camera, outside any renderer: each copy a model matrix and a colour (read as
/// <c>_BakedColor</c>). Submitted before the camera renders (from its pre-cull notice), they are drawn right after
/// its opaque renderers when its culling mask holds their layer, cast no shadows, and are gone after that render.
/// A camera rendered in the middle of another's (a reflection) draws only its own, leaving the outer camera's
/// queued; what no camera drew by the next frame is dropped then. The copies are kept in arrays that only grow, so
/// a steady scene submits without allocating.
/// </summary>
public static class InstancedDraws
{
    readonly record struct Entry(Camera Camera, Mesh Mesh, int SubMesh, Material Material, int First, int Count, int Layer, bool ReceiveShadows);

    static Entry[] _entries = new Entry[16];
    static Matrix4x4[] _models = new Matrix4x4[Instancing.Capacity];
    static Vector4[] _colors = new Vector4[Instancing.Capacity];
    static int _entryCount, _copyCount, _frame = -1;

    /// <summary>Draws submitted and not drawn yet.</summary>
    public static int Pending => _entryCount;

    /// <summary>Copies in the draws submitted and not drawn yet.</summary>
    public static int PendingCopies => _copyCount;

    /// <summary>Queues <paramref name="count"/> copies (at most <see cref="Instancing.Capacity"/>) for <paramref name="camera"/>'s next render.</summary>
    public static void Submit(Camera camera, Mesh mesh, int subMesh, Material material, Matrix4x4[] models, Vector4[] colors, int count, int layer, bool receiveShadows)
    {
        if ((uint)count > Instancing.Capacity) throw new ArgumentOutOfRangeException(nameof(count), count, $"At most {Instancing.Capacity} copies per draw");
        if (models.Length < count || colors.Length < count) throw new ArgumentException($"{count} copies need as many matrices and colours");
        if (count == 0) return;
        if (_frame != Time.FrameCount)
        {
            Clear();
            _frame = Time.FrameCount;
        }
        Grow(ref _models, _copyCount + count);
        Grow(ref _colors, _copyCount + count);
        Grow(ref _entries, _entryCount + 1);
        models.AsSpan(0, count).CopyTo(_models.AsSpan(_copyCount));
        colors.AsSpan(0, count).CopyTo(_colors.AsSpan(_copyCount));
        _entries[_entryCount++] = new Entry(camera, mesh, subMesh, material, _copyCount, count, layer, receiveShadows);
        _copyCount += count;
    }

    static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }

    /// <summary>Draws what was submitted for <paramref name="camera"/> and takes it off the queue; other cameras' draws stay.</summary>
    internal static void Draw(RenderContext context, Camera camera)
    {
        var kept = 0;
        for (var i = 0; i < _entryCount; i++)
        {
            ref readonly var entry = ref _entries[i];
            if (!ReferenceEquals(entry.Camera, camera))
            {
                _entries[kept++] = entry;
                continue;
            }
            if ((camera.CullingMask & (1 << (entry.Layer & 31))) == 0) continue;
            var models = _models.AsSpan(entry.First, entry.Count);
            if (entry.Material.CanInstance)
            {
                context.DrawMeshInstanced(entry.Mesh, entry.SubMesh, entry.Material, models, entry.ReceiveShadows, _colors.AsSpan(entry.First, entry.Count));
                continue;
            }
            foreach (var model in models) context.DrawMesh(entry.Mesh, model, entry.Material, entry.SubMesh, entry.ReceiveShadows);
        }
        if (kept == 0)
        {
            Clear();
            return;
        }
        Array.Clear(_entries, kept, _entryCount - kept);
        _entryCount = kept;
    }

    /// <summary>Drops every submitted draw.</summary>
    public static void Clear()
    {
        Array.Clear(_entries, 0, _entryCount);
        _entryCount = 0;
        _copyCount = 0;
    }
}
