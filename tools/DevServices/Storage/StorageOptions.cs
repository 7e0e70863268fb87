/*
 * Holds the signing strings and the key length limit of the cloud storage, and checks their form
 * in Validate.
 */
using KernoDevServices.Hosting;

namespace KernoDevServices.Storage;

public sealed record StorageOptions
{
    /// <summary>Signing string of writes: 20 ASCII characters.</summary>
    public string PutKey { get; init; } = "";

    /// <summary>Signing string of reads: 20 ASCII characters.</summary>
    public string GetKey { get; init; } = "";

    /// <summary>Longest accepted cross_uuid.</summary>
    public int MaxKeyLength { get; init; } = 128;

    internal void Validate()
    {
        OptionsCheck.Require(OptionsCheck.IsAsciiPrintable(PutKey, 20), "Storage.PutKey", "20 printable ASCII characters");
        OptionsCheck.Require(OptionsCheck.IsAsciiPrintable(GetKey, 20), "Storage.GetKey", "20 printable ASCII characters");
        // CloudStorageService wants keys of at least one character and at most this many, so a
        // limit of zero would refuse them all.
        OptionsCheck.Require(MaxKeyLength > 0, "Storage.MaxKeyLength", "a positive length");
    }
}
