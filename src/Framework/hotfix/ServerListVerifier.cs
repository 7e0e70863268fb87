using System.Globalization;

/// <summary>
/// Fetches the newest version list and its signature from the update server and accepts the list only when the
/// signature verifies (unless the signing key is "none"), the list is not empty, and its header names the version
/// the login parameters announced. A refused list leaves nothing installed touched: the caller shows its dialog.
/// </summary>
public static class ServerListVerifier
{
    /// <summary>The accepted list's bytes, or why the list was refused; <c>Address</c> is the list's address.</summary>
    public sealed record Result(byte[]? Bytes, string? Refusal, string Address);

    public static async Task<Result> FetchAsync(string listName, int announced, string signingKey)
    {
        var version = announced.ToString(CultureInfo.InvariantCulture);
        var list = new HotFixDownLoader(listName);
        list.SetHttpWebVersion(version);
        var address = list.HttpAddress;
        var listFetch = list.FetchFromServerAsync();
        Task<(byte[]? Bytes, string? Error)>? signatureFetch = null;
        if (signingKey != ServerListSignature.None)
        {
            var signature = new HotFixDownLoader(listName);
            signature.SetHttpWebVersion(version + ServerListSignature.Suffix);
            signatureFetch = signature.FetchFromServerAsync();
        }
        var (bytes, error) = await listFetch.ConfigureAwait(false);
        var signed = signatureFetch is null ? default : await signatureFetch.ConfigureAwait(false);
        if (error is not null) return new(null, error, address);
        var refusal = Check(bytes!, signed.Bytes, announced, signingKey);
        if (refusal is not null && signed.Error is not null) refusal += " (" + ServerListSignature.Suffix + ">" + signed.Error + ")";
        return new(refusal is null ? bytes : null, refusal, address);
    }

    /// <summary>Why the list <paramref name="bytes"/> is refused, or null when it is accepted. No line is read before the signature holds.</summary>
    public static string? Check(byte[] bytes, byte[]? signature, int announced, string signingKey)
    {
        if (bytes.Length == 0) return "the list is empty";
        if (signingKey != ServerListSignature.None && ServerListSignature.Refusal(signingKey, bytes, signature) is { } unsigned)
            return unsigned;
        var version = HotFixVersion.Read(bytes, out _, out var damage);
        if (damage is not null) return damage;
        return version.ResVersion == announced
            ? null
            : $"the list is of resource version {version.ResVersion.ToString(CultureInfo.InvariantCulture)}, the login parameters announced {announced.ToString(CultureInfo.InvariantCulture)}";
    }
}
