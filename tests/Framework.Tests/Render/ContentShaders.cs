/*
 * Loads the shader library from the output folder on the first lookup and throws for an unknown
 * name instead of returning null.
 */
using KernoEngine.Graphics;

namespace Prismel.Tests.Render;

/// <summary>The game's own shaders from content/shaders, loaded once.</summary>
static class ContentShaders
{
    static readonly Lazy<ShaderLibrary> Library = new(() => new ShaderLibrary(Path.Combine(AppContext.BaseDirectory, "resources", "shaders")));

    public static Shader Find(string name) => Library.Value.Find(name) ?? throw new InvalidOperationException($"no shader '{name}' in content/shaders");
}
