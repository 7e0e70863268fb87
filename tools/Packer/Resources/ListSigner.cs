using System.Security.Cryptography;

namespace KernoPacker.Resources;

/// <summary>
/// Signs the update server's version lists: ECDSA over P-256 with SHA-256, the 64 bytes of r and s. The private key
/// is a PKCS#8 PEM file readable by its owner only; the development key is made on the first pack and reused after,
/// so every pack into one output folder signs with the same key. <see cref="PublicKey"/> is the value of the
/// client's build setting "UpdateSigningKey".
/// </summary>
public sealed class ListSigner : IDisposable
{
    /// <summary>The signature's file on the update server: the list's file name followed by this.</summary>
    public const string Suffix = ".sig";

    /// <summary>The development key's file inside the packer's output folder.</summary>
    public const string DevelopmentKeyFile = "update-signing-key.pem";

    readonly ECDsa _key;

    ListSigner(ECDsa key) => _key = key;

    /// <summary>Base64 of the public key's SubjectPublicKeyInfo.</summary>
    public string PublicKey => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    public byte[] Sign(byte[] list) => _key.SignData(list, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>The key in <paramref name="path"/>, made there first when the file does not exist.</summary>
    public static ListSigner LoadOrCreate(string path)
    {
        if (!File.Exists(path)) Create(path);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            if (key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new PackingException($"{path}: the update signing key is not a P-256 key");
            return new ListSigner(key);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException or IOException or UnauthorizedAccessException)
        {
            key.Dispose();
            throw new PackingException($"{path}: cannot read the update signing key ({e.GetType().Name})", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    static void Create(string path)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options);
        writer.Write(key.ExportPkcs8PrivateKeyPem());
    }

    public void Dispose() => _key.Dispose();
}
