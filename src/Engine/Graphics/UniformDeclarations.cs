using System.Text.RegularExpressions;

namespace KernoEngine.Graphics;

/// <summary>The names of the uniforms GLSL source declares ("uniform vec4 _A, _B[4];"), comments left out.</summary>
internal static partial class UniformDeclarations
{
    public static IEnumerable<string> Names(string source)
    {
        var code = Comment().Replace(source, " ");
        foreach (Match declaration in Declaration().Matches(code))
            foreach (var declarator in declaration.Groups[1].Value.Split(','))
                if (Identifier().Match(declarator) is { Success: true } name) yield return name.Groups[1].Value;
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comment();

    // A qualifier or precision may stand before the type; the declarators run to the semicolon.
    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?\w+\s+([^;{]+);")]
    private static partial Regex Declaration();

    [GeneratedRegex(@"^\s*([A-Za-z_]\w*)")]
    private static partial Regex Identifier();
}
