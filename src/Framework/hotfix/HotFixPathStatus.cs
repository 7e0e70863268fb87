/// <summary>Where a fetcher takes a file from.</summary>
public enum HotFixPathStatus
{
    /// <summary>The package's read-only data folder.</summary>
    InSideReques = 1,
    /// <summary>The writable folder, falling back to the package.</summary>
    LocalReques = 2,
    /// <summary>The update server.</summary>
    HttpWebReques = 3,
}
