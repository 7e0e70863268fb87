using System.Security.Cryptography;

/// <summary>
/// The signature the update server serves beside each version list: ECDSA over P-256 with SHA-256, the 64 bytes of
/// r and s, in a file named like the list's address followed by <see cref="Suffix"/>. The public key is the build
/// setting "UpdateSigningKey" (Base64 of its SubjectPublicKeyInfo), or <see cref="None"/> for a server that signs nothing.
/// </summary>
public static class ServerListSignature
{
    public const string None = "none";
    public const string Suffix = ".sig";

    /// <summary>Whether <paramref name="value"/> is a P-256 public key as the setting holds it.</summary>
    public static bool IsPublicKey(string value)
    {
        try
        {
            using var key = Import(value);
            return key.ExportParameters(false).Curve.Oid.Value == ECCurve.NamedCurves.nistP256.Oid.Value;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>Why <paramref name="signature"/> does not sign <paramref name="list"/> under <paramref name="publicKey"/>; null when it does.</summary>
    public static string? Refusal(string publicKey, byte[] list, byte[]? signature)
    {
        if (signature is null) return "the list has no signature";
        using var key = Import(publicKey);
        return key.VerifyData(list, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            ? null
            : $"the signature ({signature.Length} bytes) does not match the list and the update signing key";
    }

    static ECDsa Import(string publicKey)
    {
        var bytes = Convert.FromBase64String(publicKey);
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(bytes, out var read);
            return read == bytes.Length ? key : throw new CryptographicException("bytes after the key");
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
