/*
 * Runs the packer over a one-file resource folder in a temporary workspace and checks its list
 * signatures independently, with .NET's own ECDSA. Most tests go through Program.Main and judge it
 * by exit code and output folder; the settings test calls PackageBuilder directly with a
 * ListSigner's public key. Verifies reads the key file, list and signature back from disk, so a
 * pack has to have run before it is called.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using KernoPacker.Resources;

namespace KernoPacker.Tests;

/// <summary>The update server's lists are signed with the output folder's key, made once and reused by later packs.</summary>
[Collection(nameof(ProgramTests))]
public sealed class SigningTests : IDisposable
{
    private readonly Workspace _work = new();
    private readonly string _content;
    private readonly string _output;

    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts with a fresh workspace and no
    /// key file.
    /// </summary>
    public SigningTests()
    {
        _content = Path.Combine(_work.Root, "content");
        _output = Path.Combine(_work.Root, "out");
        Workspace.Manifest(Path.Combine(_content, "res"), """{ "files": [ { "name": "a", "local": true } ] }""");
        File.WriteAllText(Path.Combine(_content, "res", "a"), "A");
    }

    public void Dispose() => _work.Dispose();

    private string KeyFile => Path.Combine(_output, ListSigner.DevelopmentKeyFile);

    /// <summary>
    /// Needs the key file and the version's list with its signature beside it, named as the list
    /// plus the suffix; a missing one throws instead of returning false.
    /// </summary>
    private bool Verifies(int version)
    {
        var list = Path.Combine(_output, "cdn", ResourceNames.ServerList(version));
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(KeyFile));
        // The signature is the two fixed-size numbers joined together, not a DER sequence; the
        // format has to match the signer's or valid signatures fail here.
        return key.VerifyData(File.ReadAllBytes(list), File.ReadAllBytes(list + ListSigner.Suffix), HashAlgorithmName.SHA256,
            DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    [Fact]
    public void EveryPackSignsItsListWithTheKeyMadeByTheFirst()
    {
        Assert.Equal(0, Program.Main(["--content", _content, "--out", _output, "--only", "cdn"]));
        var key = File.ReadAllBytes(KeyFile);
        // Another resource version gives the second list its own file name, so the first list
        // stays and both can be verified below.
        Assert.Equal(0, Program.Main(["--content", _content, "--out", _output, "--only", "cdn", "--res-version", "1001470", "--changed", "a"]));

        Assert.Equal(key, File.ReadAllBytes(KeyFile));
        Assert.True(Verifies(ResourceNames.DefaultResVersion));
        Assert.True(Verifies(1001470));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
    }

    [Fact]
    public void AListChangedAfterSigningNoLongerVerifies()
    {
        Assert.Equal(0, Program.Main(["--content", _content, "--out", _output, "--only", "cdn"]));
        var list = Path.Combine(_output, "cdn", ResourceNames.ServerList(ResourceNames.DefaultResVersion));
        // One extra byte is enough, because the signature covers the list's exact bytes.
        File.AppendAllText(list, "x");

        Assert.False(Verifies(ResourceNames.DefaultResVersion));
    }

    [Fact]
    public void ThePackagesSettingsHoldThePublicKeyOfTheSigningKey()
    {
        var package = Path.Combine(_content, "package");
        Directory.CreateDirectory(package);
        // The comment and trailing comma are not strict JSON, so the build has to read them
        // leniently; the default JsonNode.Parse below rejects both, so the written file has to be
        // strict.
        File.WriteAllText(Path.Combine(_content, "settings.json"), """
            // development values
            { "StatisticsKey": "k", "UpdateSigningKey": "placeholder", }
            """);
        var packageOut = Path.Combine(_output, "package");
        Directory.CreateDirectory(packageOut);
        // A newer intro video than the pictures is kept, so no encoder runs.
        File.WriteAllText(Path.Combine(package, "Loading1.jpg"), "");
        File.WriteAllText(Path.Combine(package, "HotFixLogo.jpg"), "");
        File.WriteAllText(Path.Combine(packageOut, PackageBuilder.IntroVideo), "");
        File.SetLastWriteTimeUtc(Path.Combine(packageOut, PackageBuilder.IntroVideo), DateTime.UtcNow.AddHours(1));
        using var signer = ListSigner.LoadOrCreate(KeyFile);

        new PackageBuilder(_content, packageOut, signer.PublicKey).Build(TextWriter.Null);

        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(packageOut, "settings.json")))!.AsObject();
        Assert.Equal("k", (string?)settings["StatisticsKey"]);
        Assert.Equal(signer.PublicKey, (string?)settings["UpdateSigningKey"]);
        // Derives the public key again from the stored key file, showing that the setting is its
        // base64 SubjectPublicKeyInfo.
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(KeyFile));
        Assert.Equal(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()), signer.PublicKey);
    }

    [Fact]
    public void AnUnreadableKeyFileFailsThePackWithoutWritingLists()
    {
        Directory.CreateDirectory(_output);
        File.WriteAllText(KeyFile, "not a key");

        Assert.Equal(1, Program.Main(["--content", _content, "--out", _output, "--only", "cdn"]));
        // The key has to be loaded before the cdn folder is created, or a failed pack would leave
        // the folder behind.
        Assert.False(Directory.Exists(Path.Combine(_output, "cdn")));
    }
}
