using KernoPacker.Resources;

namespace KernoPacker.Bundles;

/// <summary>How bundles are stored: leading bytes the client skips, then the archive; the manifest bundle's logical name.</summary>
public static class BundleLayout
{
    /// <summary>Bytes before the archive in every stored bundle; the client opens the archive at this offset.</summary>
    public static ReadOnlySpan<byte> LeadingBytes => "KRNBNDL"u8;

    public const int LeadingByteCount = 7;

    /// <summary>Logical name of the bundle holding every bundle's dependency lists.</summary>
    public const string ManifestBundle = "streamingassets";

    public static string StoredName(string bundlePath) => ResourceNames.Stored(bundlePath);
}
