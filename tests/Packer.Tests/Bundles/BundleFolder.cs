/*
 * Writes a small set of bundle sources into a workspace, with the bundles.json that groups them
 * into bundles. Write creates the asset files and then calls Manifest, using Bundle for each
 * entry. The references between the files are what give the dependency tests their expected
 * results, so a changed name or path here changes those results too.
 */
using System.Text.Json;

namespace KernoPacker.Tests.Bundles;

/// <summary>
/// A bundle folder for tests: a shared texture bundle, a shader, a material using both, two views sharing the
/// texture bundle (one through the material as well, a chain), and a text bundle with no dependencies.
/// </summary>
internal static class BundleFolder
{
    /// <summary>
    /// Public so that a test can decode the same picture and compare it with the texels stored in
    /// the bundle.
    /// </summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEUlEQVR42mP4z8DwH4QZYAwAR8oH+Rq28akAAAAASUVORK5CYII=");

    /// <summary>
    /// The material refers to the name Test/Glow in this text, not to a path, so both must change
    /// together.
    /// </summary>
    public const string Shader = "// test shader\nshader Test/Glow\n---\nvoid main() {}\n";

    /// <summary>
    /// The name lets one workspace hold several equal copies. The returned folder is what
    /// BundleBuilder.Build takes.
    /// </summary>
    public static string Write(Workspace work, string name = "bundles")
    {
        var folder = Path.Combine(work.Root, name);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "a.png"), Png);
        File.WriteAllText(Path.Combine(folder, "a.sprite.json"), """{ "texture": "Assets/A.png", "border": [1, 1, 1, 1] }""");
        File.WriteAllText(Path.Combine(folder, "glow.shader"), Shader);
        // The texture path is lower case while the bundle entry is Assets/A.png; the material's
        // dependency on the atlas is found only if case is ignored.
        File.WriteAllText(Path.Combine(folder, "glow.mat.json"), """{ "shader": "Test/Glow", "textures": { "_MainTex": "assets/a.png" } }""");
        File.WriteAllText(Path.Combine(folder, "a.view.json"),
            """{ "name": "A", "components": [ { "component": "Image", "sprite": "Assets/A.sprite", "material": "Assets/Glow.mat" } ] }""");
        // No bundle here holds Builtin/Icon, and the tests expect the atlas as this view's sole
        // dependency, so the built-in texture must not count as one.
        File.WriteAllText(Path.Combine(folder, "b.view.json"),
            """{ "name": "B", "components": [ { "component": "Image", "sprite": "Assets/A.sprite" } ], "children": [ { "name": "Icon", "components": [ { "component": "RawImage", "texture": "Builtin/Icon" } ] } ] }""");
        File.WriteAllText(Path.Combine(folder, "readme.txt"), "bundled text");
        Manifest(folder, new
        {
            bundles = new object[]
            {
                Bundle("shared/atlas.png", local: true, level: 0, package: true, ("Assets/A.png", "texture", "a.png"), ("Assets/A.sprite", "sprite", "a.sprite.json")),
                Bundle("shaders/glow.shader", local: true, level: 0, package: false, ("Assets/Glow.shader", "shader", "glow.shader")),
                Bundle("mat/glow.mat", local: true, level: 1, package: false, ("Assets/Glow.mat", "material", "glow.mat.json")),
                Bundle("ui/a.prefab", local: true, level: 1, package: false, ("Assets/A.prefab", "view", "a.view.json")),
                Bundle("ui/b.prefab", local: false, level: 4, package: false, ("Assets/B.prefab", "view", "b.view.json")),
                Bundle("data/readme.txt", local: false, level: 2, package: false, ("Assets/Readme.txt", "text", "readme.txt")),
            },
        });
        return folder;
    }

    /// <summary>
    /// A string is written as it stands, which allows hand-made manifest text; any other object is
    /// serialized to JSON.
    /// </summary>
    public static void Manifest(string folder, object manifest) =>
        File.WriteAllText(Path.Combine(folder, "bundles.json"), manifest as string ?? JsonSerializer.Serialize(manifest));

    /// <summary>
    /// The lower-case member names become the JSON keys unchanged. The result is typed as object,
    /// and the serializer then goes by the runtime type, so the members are still written.
    /// </summary>
    private static object Bundle(string path, bool local, int level, bool package, params (string Name, string Type, string Source)[] entries) =>
        new { path, local, level, package, entries = entries.Select(e => new { name = e.Name, type = e.Type, source = e.Source }) };
}
