/*
 * Lends render textures and takes them back for reuse, keyed by size, depth bits and format. Get
 * pops a free match or creates one and records it as lent; Return checks that record before
 * pushing the texture onto its stack. Both collections are touched only under one lock. The pool
 * clears no pixels, so a reused target must not be assumed empty.
 */
namespace KernoEngine.Graphics;

/// <summary>Reuses render textures of equal size and format for short-lived targets (passes, post effects).</summary>
internal sealed class RenderTexturePool
{
    public static readonly RenderTexturePool Shared = new();

    readonly Dictionary<Key, Stack<RenderTexture>> _free = [];
    readonly HashSet<RenderTexture> _lent = new(ReferenceEqualityComparer.Instance);
    readonly object _gate = new();

    public RenderTexture Get(int width, int height, int depthBits, RenderTextureFormat format)
    {
        var key = new Key(width, height, depthBits, format);
        lock (_gate)
        {
            RenderTexture? texture = null;
            if (_free.TryGetValue(key, out var stack))
                while (stack.Count > 0 && texture is null)
                {
                    // A texture destroyed while it lay in the pool is dropped, and the search goes
                    // on until a live one turns up or the stack is empty.
                    var candidate = stack.Pop();
                    if (!candidate.IsDestroyed) texture = candidate;
                }
            texture ??= new RenderTexture(width, height, depthBits, format) { Name = $"Temporary {width}x{height}" };
            _lent.Add(texture);
            return texture;
        }
    }

    public void Return(RenderTexture? texture)
    {
        if (texture is null) return;
        lock (_gate)
        {
            // Removing first makes a second return throw, so one texture cannot be stacked twice
            // and lent to two users.
            if (!_lent.Remove(texture))
                throw new InvalidOperationException($"{texture} was not taken with RenderTexture.GetTemporary or was already released");
            if (texture.IsDestroyed) return;
            var key = new Key(texture.Width, texture.Height, texture.DepthBits, texture.Format);
            if (!_free.TryGetValue(key, out var stack)) _free[key] = stack = new Stack<RenderTexture>();
            stack.Push(texture);
        }
    }

    public int FreeCount
    {
        get { lock (_gate) return _free.Values.Sum(s => s.Count); }
    }

    /// <summary>Disposes every pooled target not lent out.</summary>
    public void Trim()
    {
        // Lent textures are untouched; returning one later starts a new stack.
        lock (_gate)
        {
            foreach (var stack in _free.Values)
                while (stack.Count > 0) stack.Pop().Dispose();
            _free.Clear();
        }
    }

    readonly record struct Key(int Width, int Height, int DepthBits, RenderTextureFormat Format);
}
