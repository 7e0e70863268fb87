using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>Shader variants to compile ahead of their first draw, so the first frame that uses them does not stall.</summary>
public sealed class ShaderVariantCollection(string name = "Shader Variants") : EngineObject(name)
{
    readonly List<(Shader Shader, HashSet<string> Keywords)> _variants = [];

    public int VariantCount => _variants.Count;

    /// <summary>The variant <paramref name="shader"/> draws with when a material enables <paramref name="keywords"/>.</summary>
    public void Add(Shader shader, params string[] keywords) => _variants.Add((shader, new HashSet<string>(keywords, StringComparer.Ordinal)));

    /// <summary>Compiles every variant (each pass of it) on the calling thread's device, under the global keywords now enabled.</summary>
    public void WarmUp()
    {
        var device = GraphicsDevice.Current;
        foreach (var (shader, keywords) in _variants)
        {
            if (!shader) continue;
            var mask = shader.VariantMask(keywords);
            for (var pass = 0; pass < shader.PassCount; pass++) device.Program(shader, mask, pass);
        }
    }
}
