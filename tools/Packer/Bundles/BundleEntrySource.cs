using KernoEngine.Assets;

namespace KernoPacker.Bundles;

/// <summary>An entry of a bundle: the asset name others refer to it by, what it holds, and its source file (full path).</summary>
public sealed record BundleEntrySource(string Name, ArchiveEntryType Type, string SourcePath);
