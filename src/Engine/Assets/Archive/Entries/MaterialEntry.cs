/*
 * Builds a Material from JSON in two stages. Decode parses the bytes and checks the shader name
 * and the array lengths at once, then returns a function that keeps the parsed values. That
 * function needs the lookup: it resolves the shader through FindShader and the textures by entry
 * name, and each call makes a new Material.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Assets;

/// <summary>Materials: the shader by declared name (bundles first, then the shader library), then the property values.</summary>
internal static class MaterialEntry
{
    public static Func<AssetLookup, object> Decode(byte[] data, string name, string source)
    {
        var json = EntryJson.Decode(data, EntryJsonContext.Default.MaterialData);
        if (string.IsNullOrEmpty(json.Shader)) throw new InvalidDataException("shader: a shader name is required");
        // Converted here, not in the returned function, so an array of the wrong length fails
        // before any lookup runs. A missing map counts as empty.
        var colors = (json.Colors ?? []).ToDictionary(c => c.Key, c => ToColor(c.Value, $"colors.{c.Key}"));
        var vectors = (json.Vectors ?? []).ToDictionary(v => v.Key, v => ToVector(v.Value, $"vectors.{v.Key}"));
        return lookup =>
        {
            var material = new Material(FindShader(lookup, json.Shader, source)) { Name = name };
            if (json.RenderQueue is { } queue) material.RenderQueue = queue;
            foreach (var keyword in json.Keywords ?? []) material.EnableKeyword(keyword);
            foreach (var (property, value) in json.Floats ?? []) material.SetFloat(property, value);
            foreach (var (property, value) in colors) material.SetColor(property, value);
            foreach (var (property, value) in vectors) material.SetVector(property, value);
            foreach (var (property, texture) in json.Textures ?? []) material.SetTexture(property, lookup.Require<Texture>(texture, $"textures.{property}"));
            return material;
        };
    }

    static Shader FindShader(AssetLookup lookup, string name, string source)
    {
        // The type pattern also rejects null, so an entry the lookup does not find falls through
        // to the library. When both fail, the error is logged and loading goes on.
        if (lookup(typeof(Shader), name) is Shader fromBundle) return fromBundle;
        if (ShaderLibrary.Default.Find(name) is { } fromLibrary) return fromLibrary;
        Log.Error($"Material '{source}': no shader '{name}'; it draws with the error shader");
        return Shader.CreateErrorStandIn(name);
    }

    /// <summary>
    /// Three numbers get alpha 1: [1, 0.5, 0] becomes (1, 0.5, 0, 1).
    /// </summary>
    static Color ToColor(float[] v, string field) => v.Length switch
    {
        3 => new Color(v[0], v[1], v[2], 1f),
        4 => new Color(v[0], v[1], v[2], v[3]),
        _ => throw new InvalidDataException($"{field}: expected 3 or 4 numbers, found {v.Length}"),
    };

    static Vector4 ToVector(float[] v, string field) =>
        v.Length == 4 ? new Vector4(v[0], v[1], v[2], v[3]) : throw new InvalidDataException($"{field}: expected 4 numbers, found {v.Length}");
}
