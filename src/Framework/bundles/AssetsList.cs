using KernoEngine.Core;

/// <summary>A plain holder of asset references, filled by views or by the scripts.</summary>
public sealed class AssetsList : Component
{
    public List<object> Assets = [];
}
