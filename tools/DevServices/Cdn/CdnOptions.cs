using KernoDevServices.Hosting;

namespace KernoDevServices.Cdn;

/// <summary>The folder the update server serves (a packer's cdn/ output); null serves nothing (every file 404).</summary>
public sealed record CdnOptions
{
    public string? Folder { get; init; }

    internal void Validate() =>
        OptionsCheck.Require(Folder is null || Directory.Exists(Folder), "Cdn.Folder", "an existing folder or none");
}
