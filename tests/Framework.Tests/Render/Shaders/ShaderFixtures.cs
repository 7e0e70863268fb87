using KernoEngine.Graphics;

namespace Prismel.Tests.Render.Shaders;

static class ShaderFixtures
{
    /// <summary>A minimal shader named <paramref name="name"/> with one keyword set per entry (keywords separated by spaces).</summary>
    public static Shader Make(string name, params string[] keywordSets)
    {
        var header = string.Join('\n', keywordSets.Select(set => "keywords " + set));
        return Shader.FromSource($"shader {name}\n{header}\n---\nvoid main() {{}}\n", name + ".shader");
    }

    public static string Unique(string stem) => $"Test/{stem}/{Guid.NewGuid():N}";
}
