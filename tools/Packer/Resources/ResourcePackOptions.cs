namespace KernoPacker.Resources;

/// <summary>
/// What one resource build writes. A null folder is skipped, so a test can put version A in a package and a
/// later version B on the update server. <see cref="Changed"/> names resources whose stored bytes get a stamp of
/// this version appended, a later version with changed content without a second resource folder.
/// <see cref="Generated"/> are packed and listed like the folder's files. With a <see cref="Signer"/> the update
/// server's list gets its signature beside it; without one the list is unsigned (for clients that check none).
/// A <see cref="PackageVersion"/> below <see cref="ResVersion"/> makes the package an earlier version of its own:
/// the shipped files are all of that version, and the later version on the update server brings the rest.
/// With <see cref="ResVersionAtLeast"/>, <see cref="ResVersion"/> is the least version: the build is served as the
/// update server folder's newest version when that one holds the same files, otherwise as the next one above it.
/// </summary>
public sealed record ResourcePackOptions
{
    public required string ResourceFolder { get; init; }
    public string? PackageFolder { get; init; }
    public string? CdnFolder { get; init; }
    public int ResVersion { get; init; } = ResourceNames.DefaultResVersion;
    public int? PackageVersion { get; init; }
    public bool ResVersionAtLeast { get; init; }
    public IReadOnlyCollection<string> Changed { get; init; } = [];
    public IReadOnlyList<GeneratedResource> Generated { get; init; } = [];
    public ListSigner? Signer { get; init; }
}
