/*
 * Feeds broken bundle manifests and broken source files to the packer and checks that each ends in
 * a PackingException whose message points at the culprit. The theories go through AssertFails,
 * which has Folder write the source files and the manifest under test, runs BundleBuilder.Build
 * and checks the message. The two facts check the exception themselves. xUnit makes a new instance
 * for every case, so no case shares its Workspace object with another.
 */
using KernoPacker.Bundles;

namespace KernoPacker.Tests.Bundles;

public sealed class BundleManifestErrorTests : IDisposable
{
    private readonly Workspace _work = new();

    public void Dispose() => _work.Dispose();

    /// <summary>
    /// With the doubled dollar sign, single braces are literal JSON and only double braces are
    /// filled in, so the entry text is pasted in raw.
    /// </summary>
    private static string One(string entries, string path = "ui/a.prefab") => $$"""{ "bundles": [ { "path": "{{path}}", "entries": [ {{entries}} ] } ] }""";

    /// <summary>
    /// Several rows also have an empty entries array, an error by itself, so their path or level
    /// message must turn up despite that second mistake. The last two rows show that case is
    /// ignored: 'a' clashes with 'A' in another bundle even though the types differ, and within one
    /// bundle when both are text.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": [ """, "bundles.json: not valid JSON")]
    [InlineData("""{ "bundle": [] }""", "bundles.json: bundle: unknown field")]
    [InlineData("""{ "bundles": {} }""", "bundles.json: bundles: expected an array")]
    [InlineData("""{ "bundles": [ { "entries": [] } ] }""", "bundles[0].path: missing")]
    [InlineData("""{ "bundles": [ { "path": "UI/A.prefab", "entries": [] } ] }""", "bundles[0].path: 'UI/A.prefab' must be lower case")]
    [InlineData("""{ "bundles": [ { "path": "ui/a", "entries": [] } ] }""", "bundles[0].path: 'ui/a' needs the asset's extension")]
    [InlineData("""{ "bundles": [ { "path": "ui/a.prefab", "entries": [] } ] }""", "bundles[0].entries: a bundle needs at least one entry")]
    [InlineData("""{ "bundles": [ { "path": "streamingassets", "entries": [] } ] }""", "bundles[0].path: 'streamingassets' is the manifest bundle's name")]
    [InlineData("""{ "bundles": [ { "path": "ui/a.prefab", "level": 1.5, "entries": [] } ] }""", "bundles[0].level: expected a whole number")]
    [InlineData("""{ "bundles": [ { "path": "ui/a.prefab", "entries": [ { "name": "A", "type": "text", "source": "a.txt" } ] }, { "path": "ui/a.prefab", "entries": [] } ] }""",
        "bundles[1].path: 'ui/a.prefab' is listed twice")]
    [InlineData("""{ "bundles": [ { "path": "ui/a.prefab", "entries": [ { "name": "A", "type": "text", "source": "a.txt" } ] }, { "path": "ui/b.prefab", "entries": [ { "name": "a", "type": "view", "source": "view.json" } ] } ] }""",
        "bundles[1].entries[0].name: 'a' is already an entry of bundle 'ui/a.prefab'")]
    [InlineData("""{ "bundles": [ { "path": "ui/a.prefab", "entries": [ { "name": "A", "type": "text", "source": "a.txt" }, { "name": "a", "type": "text", "source": "a.txt" } ] } ] }""",
        "bundles[0].entries[1].name: a second text entry 'a'")]
    public void BadManifest_FailsNamingTheFileAndField(string json, string expected) => AssertFails(json, expected);

    /// <summary>
    /// One wraps each entry as the first of the first bundle, so these messages start at
    /// bundles[0].entries[0]. The file outside.txt does exist one level up, so that row fails for
    /// where the file lies, not for its absence.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "type": "mesh", "source": "a.txt" }""", "bundles[0].entries[0].type: 'mesh' is not one of view, texture, sprite, material, shader, text")]
    [InlineData("""{ "name": "A", "type": "text", "source": "missing.txt" }""", "bundles[0].entries[0].source: no file")]
    [InlineData("""{ "name": "A", "type": "text", "source": "../outside.txt" }""", "bundles[0].entries[0].source: '../outside.txt' is not inside")]
    [InlineData("""{ "name": "A", "type": "text", "sorce": "a.txt" }""", "bundles[0].entries[0].sorce: unknown field")]
    [InlineData("""{ "name": "A", "type": "text", "source": "a.txt", "agent": {} }""", "bundles[0].entries[0].agent: only navmesh entries take this field")]
    public void BadEntry_FailsNamingTheField(string entry, string expected) => AssertFails(One(entry), expected);

    /// <summary>
    /// The manifest is well formed here, so the message starts with the source's path instead. The
    /// shader and view rows stop at the colon and leave the reason after it unchecked.
    /// </summary>
    [Theory]
    [InlineData("texture", "a.txt", "a.txt: entry 'A' (Texture): not a PNG or JPEG picture")]
    [InlineData("material", "a.txt", "a.txt: entry 'A' (Material): not a valid material")]
    [InlineData("material", "nomat.json", "nomat.json: entry 'A' (Material): not a valid material")]
    [InlineData("sprite", "badsprite.json", "badsprite.json: entry 'A' (Sprite): not a valid sprite")]
    [InlineData("shader", "a.txt", "a.txt: entry 'A' (Shader):")]
    [InlineData("view", "badview.json", "badview.json: entry 'A' (View):")]
    public void BrokenSource_FailsNamingTheSourceAndEntry(string type, string source, string expected) =>
        AssertFails(One($$"""{ "name": "A", "type": "{{type}}", "source": "{{source}}" }"""), expected, sourceError: true);

    [Fact]
    public void AShaderNameDeclaredInTwoBundles_Fails()
    {
        // Bundle paths and entry names differ, so neither manifest duplicate rule applies; the
        // clash is the name declared inside glow.shader, which both bundles pack.
        var json = """
            { "bundles": [ { "path": "s/one.shader", "entries": [ { "name": "One", "type": "shader", "source": "glow.shader" } ] },
                           { "path": "s/two.shader", "entries": [ { "name": "Two", "type": "shader", "source": "glow.shader" } ] } ] }
            """;
        var error = Assert.Throws<PackingException>(() => BundleBuilder.Build(Folder(json), TextWriter.Null));
        Assert.Contains("shader 'Test/Glow'", error.Message);
        Assert.Contains("'s/one.shader'", error.Message);
    }

    [Fact]
    public void NoManifest_Fails()
    {
        // Load is called directly, on a folder that is never created.
        var error = Assert.Throws<PackingException>(() => BundleManifest.Load(Path.Combine(_work.Root, "none")));
        Assert.Contains(Path.Combine(_work.Root, "none", "bundles.json") + ": no bundle manifest", error.Message);
    }

    private void AssertFails(string json, string expected, bool sourceError = false)
    {
        var folder = Folder(json);

        var error = Assert.Throws<PackingException>(() => BundleBuilder.Build(folder, TextWriter.Null));

        // The ': ' belongs to the manifest branch alone, since the conditional binds more loosely
        // than +. For a source error only the folder is checked here, and expected supplies the
        // file name.
        Assert.StartsWith(sourceError ? folder + Path.DirectorySeparatorChar : Path.Combine(folder, "bundles.json") + ": ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    private string Folder(string json)
    {
        var folder = Path.Combine(_work.Root, "bundles");
        Directory.CreateDirectory(folder);
        // Sources are written whatever the case needs; missing.txt is left out so that its row
        // finds no file.
        File.WriteAllText(Path.Combine(folder, "a.txt"), "plain text");
        File.WriteAllText(Path.Combine(folder, "view.json"), """{ "name": "V" }""");
        File.WriteAllText(Path.Combine(folder, "glow.shader"), BundleFolder.Shader);
        File.WriteAllText(Path.Combine(folder, "nomat.json"), """{ "shader": "S", "colours": {} }""");
        File.WriteAllText(Path.Combine(folder, "badsprite.json"), """{ "rect": "whole" }""");
        File.WriteAllText(Path.Combine(folder, "badview.json"), """[ "not an object" ]""");
        File.WriteAllText(Path.Combine(_work.Root, "outside.txt"), "outside");
        BundleFolder.Manifest(folder, json);
        return folder;
    }
}
