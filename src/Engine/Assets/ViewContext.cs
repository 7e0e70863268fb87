namespace KernoEngine.Assets;

/// <summary>State of one instantiation: the view's name for errors and the references left to resolve.</summary>
internal sealed class ViewContext(string source)
{
    public string Source { get; } = source;
    public List<ViewValues.PendingReference> References { get; } = [];

    public ViewFormatException Error(string field, string problem, Exception? inner = null) => new(Source, field, problem, inner);
}
