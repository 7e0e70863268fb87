namespace KernoEngine.Assets;

/// <summary>
/// State of one instantiation: the view's name for errors, where its asset names resolve (the view's own bundle
/// first when it came from one) and the references left to resolve.
/// </summary>
internal sealed class ViewContext(string source, AssetLookup? assets)
{
    public string Source { get; } = source;

    public object? Resolve(Type type, string name) => assets is null ? AssetResolver.Resolve(type, name) : assets(type, name);

    public List<ViewValues.PendingReference> References { get; } = [];

    public ViewFormatException Error(string field, string problem, Exception? inner = null) => new(Source, field, problem, inner);
}
