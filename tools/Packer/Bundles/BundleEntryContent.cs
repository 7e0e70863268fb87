using KernoEngine.Assets;

namespace KernoPacker.Bundles;

/// <summary>
/// An entry read and checked: how it goes into the archive, the asset names it refers to, and, for a shader, the
/// name it declares (materials refer to shaders by that name).
/// </summary>
public sealed record BundleEntryContent(BundleEntrySource Source, Action<ArchiveWriter> AddTo, IReadOnlyList<string> References, string? DeclaredName = null);
