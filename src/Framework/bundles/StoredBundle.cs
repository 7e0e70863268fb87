/// <summary>The layout of a stored bundle file: an optional skin key, leading bytes not interpreted, then the archive.</summary>
public static class StoredBundle
{
    public const int LeadingBytes = 7;

    /// <summary>Where the archive starts in a stored file.</summary>
    public static long Offset(bool isMaJia) => LeadingBytes + (isMaJia ? AssetDataPath.KeyMaJia.Length : 0);
}
