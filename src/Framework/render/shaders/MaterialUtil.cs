using KernoEngine.Graphics;

namespace Prismel;

/// <summary>Shader capability tests and the transparency switch of character materials.</summary>
public static class MaterialUtil
{
    static readonly Dictionary<int, bool> screenDoorDict = [];
    static readonly Dictionary<int, bool> dissolveDict = [];

    /// <summary>Opaque shader name to its transparent counterpart; none is configured.</summary>
    public static readonly Dictionary<string, string> transparantReplaceShaders = new(StringComparer.Ordinal);

    /// <summary>Transparent shader name back to its opaque one; none is configured.</summary>
    public static readonly Dictionary<string, string> transparantRevertShaders = new(StringComparer.Ordinal);

    public static bool supportsScreenDoor(Material material) => supportsScreenDoor(material.Shader);
    public static bool supportsScreenDoor(Shader shader) => Supports(screenDoorDict, shader, KeywordStrings.ScreenDoor);
    public static bool supportsDissolve(Material material) => supportsDissolve(material.Shader);
    public static bool supportsDissolve(Shader shader) => Supports(dissolveDict, shader, KeywordStrings.Dissolve);

    /// <summary>Screen-door transparency where the shader has it, else the mapped transparent shader.</summary>
    public static void SetAsTransparant(Material material) => Switch(material, on: true, transparantReplaceShaders);

    public static void RevertTransparant(Material material) => Switch(material, on: false, transparantRevertShaders);

    static void Switch(Material material, bool on, Dictionary<string, string> shaderMap)
    {
        if (supportsScreenDoor(material))
        {
            if (on) material.EnableKeyword(KeywordStrings.ScreenDoor);
            else material.DisableKeyword(KeywordStrings.ScreenDoor);
            return;
        }
        if (shaderMap.TryGetValue(material.Shader.Name, out var mapped) && ShaderCache.Find(mapped) is { } shader)
            material.Shader = shader;
    }

    // Shaders never change their keyword space, so answers are kept for the whole run.
    static bool Supports(Dictionary<int, bool> cache, Shader shader, string keyword)
    {
        if (cache.TryGetValue(shader.InstanceId, out var known)) return known;
        var supported = shader.KeywordSets.Any(set => set.Contains(keyword));
        cache[shader.InstanceId] = supported;
        return supported;
    }
}
