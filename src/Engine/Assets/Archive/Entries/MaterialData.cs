namespace KernoEngine.Assets;

/// <summary>
/// A material entry: the shader by its declared name, an optional render queue, keywords, and property values;
/// colours and vectors are arrays of 4 numbers (a colour may have 3), textures name texture entries.
/// </summary>
public sealed record MaterialData(
    string Shader,
    int? RenderQueue = null,
    string[]? Keywords = null,
    Dictionary<string, float>? Floats = null,
    Dictionary<string, float[]>? Colors = null,
    Dictionary<string, float[]>? Vectors = null,
    Dictionary<string, string>? Textures = null);
