using System.Collections.Concurrent;
using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Graphics;

/// <summary>
/// Named shader inputs by property id: numbers and vectors (a float is a vector's x), matrices, textures and arrays.
/// Materials, the global table and per-draw overrides each hold one; a draw reads overrides, then the material,
/// then the globals.
/// </summary>
public sealed class ShaderProperties
{
    static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<int, string> Names = new();
    static int _nextId;

    readonly Dictionary<int, Vector4> _vectors = [];
    readonly Dictionary<int, Matrix4x4> _matrices = [];
    readonly Dictionary<int, Texture?> _textures = [];
    readonly Dictionary<int, Array> _arrays = [];
    readonly List<int> _ids = [];

    public static int PropertyToId(string name) => Ids.GetOrAdd(name, static n =>
    {
        var id = Interlocked.Increment(ref _nextId);
        Names[id] = n;
        return id;
    });

    public static string NameOf(int id) => Names.TryGetValue(id, out var name) ? name : $"#{id}";

    public void SetFloat(int id, float value) => SetVector(id, new Vector4(value, 0, 0, 0));
    public void SetInt(int id, int value) => SetFloat(id, value);
    public void SetVector(int id, Vector4 value) => Set(_vectors, id, value);
    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());
    public void SetMatrix(int id, Matrix4x4 value) => Set(_matrices, id, value);
    public void SetTexture(int id, Texture? value) => Set(_textures, id, value);
    public void SetFloatArray(int id, float[] values) => Set<Array>(_arrays, id, values);
    public void SetVectorArray(int id, Vector4[] values) => Set<Array>(_arrays, id, values);
    public void SetMatrixArray(int id, Matrix4x4[] values) => Set<Array>(_arrays, id, values);

    /// <summary>Changes with every value set, so a draw can tell whether anything it read before may differ.</summary>
    public int Version { get; private set; }

    /// <summary>The ids that have values, in the order they were first set since the last <see cref="Clear"/>.</summary>
    internal IReadOnlyList<int> SetIds => _ids;

    void Set<T>(Dictionary<int, T> table, int id, T value)
    {
        if (table.TryAdd(id, value)) _ids.Add(id);
        else
        {
            // The same value again changes nothing a draw read: programs keep their uploaded uniforms.
            var old = table[id];
            if (typeof(T).IsValueType ? EqualityComparer<T>.Default.Equals(old, value) : ReferenceEquals(old, value)) return;
            table[id] = value;
        }
        Version++;
    }

    public bool TryGetVector(int id, out Vector4 value) => _vectors.TryGetValue(id, out value);
    public bool TryGetMatrix(int id, out Matrix4x4 value) => _matrices.TryGetValue(id, out value);
    public bool TryGetTexture(int id, out Texture? value) => _textures.TryGetValue(id, out value);
    public bool TryGetArray(int id, out Array? value) => _arrays.TryGetValue(id, out value);

    public float GetFloat(int id) => _vectors.TryGetValue(id, out var v) ? v.X : 0f;
    public Vector4 GetVector(int id) => _vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;
    public Matrix4x4 GetMatrix(int id) => _matrices.TryGetValue(id, out var m) ? m : Matrix4x4.Identity;
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var t) ? t : null;

    public bool Has(int id) => _vectors.ContainsKey(id) || _matrices.ContainsKey(id) || _textures.ContainsKey(id) || _arrays.ContainsKey(id);

    public IEnumerable<int> TextureIds => _textures.Keys;

    public void CopyFrom(ShaderProperties other)
    {
        foreach (var (k, v) in other._vectors) SetVector(k, v);
        foreach (var (k, v) in other._matrices) SetMatrix(k, v);
        foreach (var (k, v) in other._textures) SetTexture(k, v);
        foreach (var (k, v) in other._arrays) Set(_arrays, k, (Array)v.Clone());
    }

    public void Clear()
    {
        _vectors.Clear();
        _matrices.Clear();
        _textures.Clear();
        _arrays.Clear();
        _ids.Clear();
        Version++;
    }
}
