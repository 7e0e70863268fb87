namespace KernoEngine.Assets;

/// <summary>A view file that cannot be read; the message names the file and the field.</summary>
public sealed class ViewFormatException(string source, string field, string problem, Exception? inner = null)
    : Exception($"View '{source}': {field}: {problem}", inner)
{
    public string ViewSource { get; } = source;
    public string Field { get; } = field;
}
