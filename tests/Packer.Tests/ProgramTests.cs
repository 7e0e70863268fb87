using KernoPacker.Resources;

namespace KernoPacker.Tests;

/// <summary>The command line; Program writes to the console, so these run one after another.</summary>
[Collection(nameof(ProgramTests))]
public sealed class ProgramTests : IDisposable
{
    private readonly Workspace _work = new();
    private readonly string _content;

    public ProgramTests()
    {
        _content = Path.Combine(_work.Root, "content");
        Workspace.Manifest(Path.Combine(_content, "res"), """{ "files": [ { "name": "a", "local": true } ] }""");
        File.WriteAllText(Path.Combine(_content, "res", "a"), "A");
    }

    public void Dispose() => _work.Dispose();

    [Fact]
    public void OnlyCdn_WritesTheVersionAskedFor_AndNoPackage()
    {
        var output = Path.Combine(_work.Root, "out");

        var code = Program.Main(["--content", _content, "--out", output, "--only", "cdn", "--res-version", "1001470", "--changed", "a"]);

        Assert.Equal(0, code);
        Assert.False(Directory.Exists(Path.Combine(output, "package")));
        var list = ListText.Read(File.ReadAllBytes(Path.Combine(output, "cdn", ResourceNames.ServerList(1001470))));
        var line = Assert.Single(list.Files);
        Assert.NotEqual(Workspace.Md5("A"u8.ToArray()), line.Md5);
        Assert.True(File.Exists(Path.Combine(output, "cdn", $"{line.Name}_{line.Md5}")));
    }

    [Fact]
    public void SecondResourceFolder_IsUsedInsteadOfTheContents()
    {
        var other = _work.Resources("other", new Dictionary<string, string> { ["b"] = "B" }, new { name = "b" });
        var output = Path.Combine(_work.Root, "out");

        Assert.Equal(0, Program.Main(["--content", _content, "--out", output, "--only", "cdn", "--res", other]));

        var list = ListText.Read(File.ReadAllBytes(Path.Combine(output, "cdn", ResourceNames.ServerList(ResourceNames.DefaultResVersion))));
        Assert.Equal(Workspace.StoredName("b"), Assert.Single(list.Files).Name);
    }

    [Theory]
    [InlineData(2, "--content")]
    [InlineData(2, "--content", "C", "--out", "O", "--only", "both")]
    [InlineData(2, "--content", "C", "--out", "O", "--res-version", "-3")]
    [InlineData(2, "--content", "C", "--out", "O", "--bogus")]
    [InlineData(1, "--content", "C", "--out", "O", "--only", "cdn", "--changed", "zzz")]
    public void BadArguments_FailWithoutWriting(int expected, params string[] args)
    {
        var resolved = args.Select(a => a switch { "C" => _content, "O" => Path.Combine(_work.Root, "out"), _ => a }).ToArray();

        Assert.Equal(expected, Program.Main(resolved));
        Assert.False(Directory.Exists(Path.Combine(_work.Root, "out", "cdn")) && Directory.EnumerateFiles(Path.Combine(_work.Root, "out", "cdn")).Any());
    }
}
