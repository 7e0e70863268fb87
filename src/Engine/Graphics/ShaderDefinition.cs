using System.Globalization;
using System.Numerics;

namespace KernoEngine.Graphics;

/// <summary>
/// A parsed shader file. The file starts with a header of one directive per line, ends it with a line "---",
/// and continues with GLSL 330 source shared by both stages (compiled once with VERTEX and once with FRAGMENT
/// defined; the version line is added by the engine):
/// <code>
/// shader UI/Default                   name used by Shader.Find
/// tags LightMode=UI RenderType=Overlay
/// queue Transparent                   Background, Geometry, AlphaTest, Transparent, Overlay (+/-N) or a number
/// blend SrcAlpha OneMinusSrcAlpha     or: blend off
/// zwrite off                          on | off
/// ztest always                        never less equal lequal greater notequal gequal always
/// cull off                            off | back | front
/// keywords _ SOFT HARD                one keyword set per line: at most one of them is defined; "_" means none
/// property _Color 1 1 1 1             default of a uniform no material sets (1 to 4 numbers)
/// ---
/// </code>
/// Lines starting with // are comments. The GLSL may be split into passes, each begun by a line "--- pass Name":
/// the text before the first marker is shared by every pass, and each pass compiles as that text followed by its
/// own. A file without markers is one pass with the whole text. Blits and draws choose a pass by its index.
/// </summary>
public sealed class ShaderDefinition
{
    public const string HeaderEnd = "---";
    public const string PassMarker = "--- pass";

    public required string Name { get; init; }
    public required string File { get; init; }
    public required IReadOnlyDictionary<string, string> Tags { get; init; }
    public required int RenderQueue { get; init; }
    public required RenderState RenderState { get; init; }
    public required IReadOnlyList<IReadOnlyList<string>> KeywordSets { get; init; }
    public required IReadOnlyDictionary<string, Vector4> Defaults { get; init; }
    /// <summary>The GLSL every pass starts with (the whole GLSL of a file without pass markers).</summary>
    public required string Source { get; init; }
    /// <summary>Line number of the first GLSL line in the file, so compile errors point into the file.</summary>
    public required int SourceFirstLine { get; init; }
    /// <summary>The passes in file order; at least one.</summary>
    public required IReadOnlyList<ShaderPassSource> Passes { get; init; }

    public static ShaderDefinition Parse(string text, string file)
    {
        string? name = null;
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        var queue = Graphics.RenderQueue.Geometry;
        var state = RenderState.Opaque;
        var sets = new List<IReadOnlyList<string>>();
        var defaults = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNumber = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            if (line == HeaderEnd)
            {
                if (name is null) throw new ShaderFormatException(file, lineNumber, "the header has no 'shader <name>' line");
                var (shared, passes) = SplitPasses(lines, i + 1, file);
                return new ShaderDefinition
                {
                    Name = name,
                    File = file,
                    Tags = tags,
                    RenderQueue = queue,
                    RenderState = state,
                    KeywordSets = sets,
                    Defaults = defaults,
                    Source = shared,
                    SourceFirstLine = lineNumber + 1,
                    Passes = passes,
                };
            }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var args = parts.AsSpan(1);
            ShaderFormatException Error(string problem) => new(file, lineNumber, problem);
            switch (parts[0].ToLowerInvariant())
            {
                case "shader":
                    if (args.Length == 0) throw Error("'shader' needs a name");
                    name = line[parts[0].Length..].Trim();
                    break;
                case "tags":
                    foreach (var pair in args)
                    {
                        var eq = pair.IndexOf('=');
                        if (eq <= 0 || eq == pair.Length - 1) throw Error($"tag '{pair}' is not written as Name=Value");
                        tags[pair[..eq]] = pair[(eq + 1)..].Trim('"');
                    }
                    break;
                case "queue":
                    if (args.Length != 1 || !Graphics.RenderQueue.TryParse(args[0], out queue))
                        throw Error($"'queue' needs one queue name or number, got '{string.Join(' ', args.ToArray())}'");
                    break;
                case "blend":
                    if (args.Length == 1 && args[0].Equals("off", StringComparison.OrdinalIgnoreCase))
                        state = state with { BlendSrc = BlendFactor.One, BlendDst = BlendFactor.Zero };
                    else if (args.Length == 2 && Enum.TryParse<BlendFactor>(args[0], true, out var src) && Enum.TryParse<BlendFactor>(args[1], true, out var dst))
                        state = state with { BlendSrc = src, BlendDst = dst };
                    else throw Error($"'blend' needs 'off' or two factors ({string.Join(", ", Enum.GetNames<BlendFactor>())})");
                    break;
                case "zwrite":
                    state = state with { ZWrite = OnOff(args, "zwrite", Error) };
                    break;
                case "ztest":
                    if (args.Length != 1 || !Enum.TryParse<CompareFunction>(args[0], true, out var test))
                        throw Error($"'ztest' needs one of {string.Join(", ", Enum.GetNames<CompareFunction>())}");
                    state = state with { ZTest = test };
                    break;
                case "cull":
                    if (args.Length != 1 || !Enum.TryParse<CullMode>(args[0], true, out var cull))
                        throw Error("'cull' needs off, back or front");
                    state = state with { Cull = cull };
                    break;
                case "keywords":
                    if (args.Length == 0) throw Error("'keywords' needs at least one keyword");
                    foreach (var keyword in args)
                        if (keyword != "_" && !IsIdentifier(keyword)) throw Error($"keyword '{keyword}' is not a valid identifier");
                    sets.Add(args.ToArray());
                    break;
                case "property":
                    defaults[args.Length > 0 ? args[0] : ""] = ParseDefault(args, Error);
                    break;
                default:
                    throw Error($"unknown header directive '{parts[0]}' (the header ends with a line '{HeaderEnd}')");
            }
        }
        throw new ShaderFormatException(file, lines.Length, $"the header does not end with a line '{HeaderEnd}'");
    }

    // Splits the GLSL from line index `first` at the pass markers: the shared text and each pass's own text.
    static (string Shared, ShaderPassSource[] Passes) SplitPasses(string[] lines, int first, string file)
    {
        var passes = new List<ShaderPassSource>();
        var sharedEnd = lines.Length;
        string? passName = null;
        var passStart = 0;
        void EndPass(int end) => passes.Add(new ShaderPassSource(passName!, string.Join('\n', lines, passStart, end - passStart), passStart + 1));
        for (var i = first; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (!line.StartsWith(PassMarker, StringComparison.Ordinal) || (line.Length > PassMarker.Length && !char.IsWhiteSpace(line[PassMarker.Length]))) continue;
            if (passName is null) sharedEnd = i;
            else EndPass(i);
            passName = line[PassMarker.Length..].Trim();
            if (!IsIdentifier(passName)) throw new ShaderFormatException(file, i + 1, $"'{PassMarker}' needs a pass name (letters, digits, _), got '{passName}'");
            if (passes.Any(p => p.Name == passName)) throw new ShaderFormatException(file, i + 1, $"pass '{passName}' is declared twice");
            passStart = i + 1;
        }
        if (passName is null) passes.Add(new ShaderPassSource("", "", 0));
        else EndPass(lines.Length);
        return (string.Join('\n', lines, first, sharedEnd - first), [.. passes]);
    }

    static bool OnOff(ReadOnlySpan<string> args, string directive, Func<string, ShaderFormatException> error)
    {
        if (args.Length == 1 && args[0].Equals("on", StringComparison.OrdinalIgnoreCase)) return true;
        if (args.Length == 1 && args[0].Equals("off", StringComparison.OrdinalIgnoreCase)) return false;
        throw error($"'{directive}' needs on or off");
    }

    static Vector4 ParseDefault(ReadOnlySpan<string> args, Func<string, ShaderFormatException> error)
    {
        if (args.Length is < 2 or > 5 || !IsIdentifier(args[0]))
            throw error("'property' needs a uniform name and 1 to 4 numbers");
        Span<float> values = stackalloc float[4];
        for (var i = 1; i < args.Length; i++)
            if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i - 1]))
                throw error($"'property {args[0]}': '{args[i]}' is not a number");
        return new Vector4(values[0], values[1], values[2], values[3]);
    }

    static bool IsIdentifier(string text) =>
        text.Length > 0 && (char.IsAsciiLetter(text[0]) || text[0] == '_') && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
