/*
 * Runs the packer's command line through Program.Main in a temporary workspace and checks exit
 * codes, written files and signatures. The constructor sets up a content folder with one resource,
 * a, which is what gets packed unless a test names another folder. Verifies checks a served list
 * against its signature file with the key kept in the output folder. One test calls PackageBuilder
 * directly to look at the settings it writes.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using KernoPacker.Resources;

namespace KernoPacker.Tests;

/// <summary>
/// The command line; Program writes to the console, so these run one after another. The update server's lists are
/// signed with the output folder's key, made once and reused by later packs.
/// </summary>
[Collection(nameof(ProgramTests))]
public sealed class ProgramTests : IDisposable
{
    private readonly Workspace _work = new();
    private readonly string _content;

    public ProgramTests()
    {
        _content = Path.Combine(_work.Root, "content");
        // Manifest has to come first, since WriteAllText does not create the folder it writes to.
        Workspace.Manifest(Path.Combine(_content, "res"), """{ "files": [ { "name": "a", "local": true } ] }""");
        File.WriteAllText(Path.Combine(_content, "res", "a"), "A");
    }

    public void Dispose() => _work.Dispose();

    private string Output => Path.Combine(_work.Root, "out");

    [Fact]
    public void OnlyCdn_WritesTheVersionAskedFor_AndNoPackage()
    {
        var output = Path.Combine(_work.Root, "out");

        var code = Program.Main(["--content", _content, "--out", output, "--only", "cdn", "--res-version", "1001470", "--changed", "a"]);

        Assert.Equal(0, code);
        Assert.False(Directory.Exists(Path.Combine(output, "package")));
        var list = ListText.Read(File.ReadAllBytes(Path.Combine(output, "cdn", ResourceNames.ServerList(1001470))));
        var line = Assert.Single(list.Files);
        // --changed stamps the version into the file, so its MD5 can no longer be that of the bare
        // "A".
        Assert.NotEqual(Workspace.Md5("A"u8.ToArray()), line.Md5);
        Assert.True(File.Exists(Path.Combine(output, "cdn", $"{line.Name}_{line.Md5}")));
    }

    [Fact]
    public void SecondResourceFolder_IsUsedInsteadOfTheContents()
    {
        var other = _work.Resources("other", new Dictionary<string, string> { ["b"] = "B" }, new { name = "b" });
        var output = Path.Combine(_work.Root, "out");

        Assert.Equal(0, Program.Main(["--content", _content, "--out", output, "--only", "cdn", "--res", other]));

        // Without --res-version the list carries the default version. Single shows that a from the
        // content folder is not in it.
        var list = ListText.Read(File.ReadAllBytes(Path.Combine(output, "cdn", ResourceNames.ServerList(ResourceNames.DefaultResVersion))));
        Assert.Equal(Workspace.StoredName("b"), Assert.Single(list.Files).Name);
    }

    [Theory]
    [InlineData(2, "--content")]
    [InlineData(2, "--content", "C", "--out", "O", "--only", "both")]
    [InlineData(2, "--content", "C", "--out", "O", "--res-version", "-3")]
    [InlineData(2, "--content", "C", "--out", "O", "--res-version-at-least", "next")]
    [InlineData(2, "--content", "C", "--out", "O", "--package-version")]
    [InlineData(1, "--content", "C", "--out", "O", "--only", "cdn", "--res-version-at-least", "1001458", "--changed", "a")]
    [InlineData(2, "--content", "C", "--out", "O", "--bogus")]
    [InlineData(1, "--content", "C", "--out", "O", "--only", "cdn", "--changed", "zzz")]
    public void BadArguments_FailWithoutWriting(int expected, params string[] args)
    {
        // Attribute arguments must be constants, so C and O are swapped for the workspace's
        // folders here. Exit code 2 goes with arguments that cannot be read, such as "next" for a
        // version; 1 goes with a pack that is refused, such as --changed naming a file the
        // manifest lacks.
        var resolved = args.Select(a => a switch { "C" => _content, "O" => Path.Combine(_work.Root, "out"), _ => a }).ToArray();

        Assert.Equal(expected, Program.Main(resolved));
        // An empty cdn folder is allowed; only files in it count as written.
        Assert.False(Directory.Exists(Path.Combine(_work.Root, "out", "cdn")) && Directory.EnumerateFiles(Path.Combine(_work.Root, "out", "cdn")).Any());
    }

    private string KeyFile => Path.Combine(Output, ListSigner.DevelopmentKeyFile);

    /// <summary>
    /// Checks the list's bytes against the signature beside it. Hash and format must match the
    /// signer's: this format is the two ECDSA numbers at fixed width, not a DER structure. A
    /// missing list, signature or key file throws instead of returning false.
    /// </summary>
    private bool Verifies(int version)
    {
        var list = Path.Combine(Output, "cdn", ResourceNames.ServerList(version));
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(KeyFile));
        return key.VerifyData(File.ReadAllBytes(list), File.ReadAllBytes(list + ListSigner.Suffix), HashAlgorithmName.SHA256,
            DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    [Fact]
    public void EveryPackSignsItsListWithTheKeyMadeByTheFirst()
    {
        Assert.Equal(0, Program.Main(["--content", _content, "--out", Output, "--only", "cdn"]));
        var key = File.ReadAllBytes(KeyFile);
        Assert.Equal(0, Program.Main(["--content", _content, "--out", Output, "--only", "cdn", "--res-version", "1001470", "--changed", "a"]));

        // The second pack must not replace the key, or the first list, still in the same folder,
        // would stop verifying.
        Assert.Equal(key, File.ReadAllBytes(KeyFile));
        Assert.True(Verifies(ResourceNames.DefaultResVersion));
        Assert.True(Verifies(1001470));
        // Windows has no Unix file modes, and asking for one there throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
    }

    [Fact]
    public void AListChangedAfterSigningNoLongerVerifies()
    {
        Assert.Equal(0, Program.Main(["--content", _content, "--out", Output, "--only", "cdn"]));
        var list = Path.Combine(Output, "cdn", ResourceNames.ServerList(ResourceNames.DefaultResVersion));
        File.AppendAllText(list, "x");

        Assert.False(Verifies(ResourceNames.DefaultResVersion));
    }

    [Fact]
    public void ThePackagesSettingsHoldThePublicKeyOfTheSigningKey()
    {
        var package = Path.Combine(_content, "package");
        Directory.CreateDirectory(package);
        // The comment and the trailing comma must be accepted on input. JsonNode.Parse below
        // rejects both by default, so the written settings have to be plain JSON.
        File.WriteAllText(Path.Combine(_content, "settings.json"), """
            // development values
            { "StatisticsKey": "k", "UpdateSigningKey": "placeholder", }
            """);
        var packageOut = Path.Combine(Output, "package");
        Directory.CreateDirectory(packageOut);
        // A newer intro video than the pictures is kept, so no encoder runs.
        File.WriteAllText(Path.Combine(package, "Loading1.jpg"), "");
        File.WriteAllText(Path.Combine(package, "HotFixLogo.jpg"), "");
        File.WriteAllText(Path.Combine(packageOut, PackageBuilder.IntroVideo), "");
        File.SetLastWriteTimeUtc(Path.Combine(packageOut, PackageBuilder.IntroVideo), DateTime.UtcNow.AddHours(1));
        // The key file lies in Output, which exists by now as the parent of packageOut.
        using var signer = ListSigner.LoadOrCreate(KeyFile);

        new PackageBuilder(_content, packageOut, signer.PublicKey).Build(TextWriter.Null);

        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(packageOut, "settings.json")))!.AsObject();
        Assert.Equal("k", (string?)settings["StatisticsKey"]);
        Assert.Equal(signer.PublicKey, (string?)settings["UpdateSigningKey"]);
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(KeyFile));
        // PublicKey is the Base64 of the key's SubjectPublicKeyInfo bytes, without PEM header
        // lines.
        Assert.Equal(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()), signer.PublicKey);
    }

    [Fact]
    public void AnUnreadableKeyFileFailsThePackWithoutWritingLists()
    {
        Directory.CreateDirectory(Output);
        File.WriteAllText(KeyFile, "not a key");

        Assert.Equal(1, Program.Main(["--content", _content, "--out", Output, "--only", "cdn"]));
        // Not even the folder may exist, so the key has to be loaded before anything is written to
        // cdn.
        Assert.False(Directory.Exists(Path.Combine(Output, "cdn")));
    }
}
