using KernoEngine.Assets;

namespace KernoPacker.Bundles;

/// <summary>
/// An entry of a bundle: the asset name others refer to it by, what it holds, its source file (full path), and for a
/// texture how it is stored, for a navigation mesh the agent it is baked for, for a cube map its face pictures or size.
/// </summary>
public sealed record BundleEntrySource(string Name, ArchiveEntryType Type, string SourcePath, TextureOptions? Texture = null,
    KernoEngine.Navigation.NavMeshBuildSettings? NavMesh = null, CubemapEntry.Source? Cubemap = null);
