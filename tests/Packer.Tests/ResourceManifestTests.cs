/*
 * Checks how a resource manifest is read: which defaults fill missing fields and what error each
 * kind of mistake gives. The JSON cases go through Folder, which writes the text into a res folder
 * holding one real file, a, and the manifest is then loaded from there. A source naming another
 * file in that folder therefore fails as missing.
 */
using KernoPacker.Resources;

namespace KernoPacker.Tests;

public sealed class ResourceManifestTests : IDisposable
{
    private readonly Workspace _work = new();

    public void Dispose() => _work.Dispose();

    [Theory]
    [InlineData("""{ "files": [ { "name": "a", "local": true, "level": 3, "package": true } ] }""", true, 3, true)]
    [InlineData("""{ "files": [ { "name": "a" } ] }""", false, 0, false)]
    [InlineData("""{ /* comment */ "files": [ { "name": "a", "source": "a", "level": -2, }, ] }""", false, -2, false)]
    public void Entries_ReadWithDefaults(string json, bool local, int level, bool package)
    {
        var folder = Folder(json);

        var entry = Assert.Single(ResourceManifest.Load(folder).Entries);

        // A missing source falls back to the name, a missing level to 0 and missing flags to
        // false. The third case also shows that comments, trailing commas and negative levels are
        // accepted.
        Assert.Equal(new ResourceEntry("a", "a", local, level, package), entry);
    }

    [Theory]
    [InlineData("""{ "files": [ { "name": "a" } """, "not valid JSON")]
    [InlineData("""[]""", "(top level): expected an object")]
    [InlineData("""{ "file": [] }""", "file: unknown field")]
    [InlineData("""{ }""", "files: expected an array")]
    [InlineData("""{ "files": [ 3 ] }""", "files[0]: expected an object")]
    [InlineData("""{ "files": [ { "source": "a" } ] }""", "files[0].name: missing")]
    [InlineData("""{ "files": [ { "name": " " } ] }""", "files[0].name: must not be empty")]
    [InlineData("""{ "files": [ { "name": "a", "locl": true } ] }""", "files[0].locl: unknown field")]
    [InlineData("""{ "files": [ { "name": "a", "local": "yes" } ] }""", "files[0].local: expected true or false")]
    [InlineData("""{ "files": [ { "name": "a", "package": 1 } ] }""", "files[0].package: expected true or false")]
    [InlineData("""{ "files": [ { "name": "a", "level": 1.5 } ] }""", "files[0].level: expected a whole number")]
    [InlineData("""{ "files": [ { "name": "a", "level": 3000000000 } ] }""", "files[0].level: expected a whole number")]
    [InlineData("""{ "files": [ { "name": 7 } ] }""", "files[0].name: expected a string")]
    [InlineData("""{ "files": [ { "name": "a" }, { "name": "b" } ] }""", "files[1].source: no file")]
    [InlineData("""{ "files": [ { "name": "a" }, { "name": "A", "source": "a" } ] }""", "files[1].name: 'A' is the same resource as 'a'")]
    [InlineData("""{ "files": [ { "name": "x", "source": "../outside" } ] }""", "files[0].source: '../outside' is not inside")]
    [InlineData("""{ "files": [ { "name": "x", "source": "/etc/hostname" } ] }""", "files[0].source: '/etc/hostname' is not inside")]
    public void BadManifest_NamesTheFileAndTheField(string json, string expected)
    {
        var folder = Folder(json);
        // Puts a real file at ../outside, so that case fails for leaving the folder and not
        // because nothing is there.
        File.WriteAllText(Path.Combine(_work.Root, "outside"), "outside");

        var error = Assert.Throws<PackingException>(() => ResourceManifest.Load(folder));

        Assert.StartsWith(Path.Combine(folder, "resources.json") + ": ", error.Message);
        // The level 3000000000 is a whole number but over the int limit of 2147483647, so it gets
        // the same message as 1.5. Names that differ only in case count as one resource.
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void MissingManifest_NamesThePath()
    {
        // The none folder does not exist, and the error must still come as a PackingException, not
        // as a bare file error.
        var error = Assert.Throws<PackingException>(() => ResourceManifest.Load(Path.Combine(_work.Root, "none")));

        Assert.Contains(Path.Combine(_work.Root, "none", "resources.json"), error.Message);
    }

    private string Folder(string json)
    {
        var folder = Path.Combine(_work.Root, "res");
        Workspace.Manifest(folder, json);
        // The valid manifests depend on this file, since an entry's source must exist.
        File.WriteAllText(Path.Combine(folder, "a"), "A");
        return folder;
    }
}
