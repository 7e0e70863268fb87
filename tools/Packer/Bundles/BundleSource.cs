namespace KernoPacker.Bundles;

/// <summary>
/// One bundle to build: its logical path (lower case, with the main asset's extension), the list flags it gets
/// like any resource, and its entries in archive order (the first is the bundle's main asset).
/// </summary>
public sealed record BundleSource(string Path, bool Local, int Level, bool InPackage, IReadOnlyList<BundleEntrySource> Entries);
