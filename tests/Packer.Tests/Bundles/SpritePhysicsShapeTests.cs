/*
 * Sends sprite JSON with physics shapes through the packer and reads the shapes back from the
 * sprite the engine loads. Build writes one texture and two sprites, one with the given shapes and
 * one without the field, then packs and loads the bundle. It also stores the bundle in _bundle,
 * from where Dispose unloads it.
 */
using System.Numerics;
using KernoEngine.Assets;
using KernoEngine.Graphics;
using KernoPacker.Bundles;

namespace KernoPacker.Tests.Bundles;

/// <summary>A sprite's physics shapes go through the build into its bundle and come out of the engine's load; a sprite without any has none.</summary>
[Collection(nameof(BundleBuilderTests))]
public sealed class SpritePhysicsShapeTests : IDisposable
{
    readonly Workspace _work = new();
    AssetBundle? _bundle;

    public void Dispose()
    {
        _bundle?.Unload(true);
        _work.Dispose();
    }

    /// <summary>
    /// The shapes text is raw JSON: a list of shapes, each a list of [x, y] points.
    /// </summary>
    AssetBundle Build(string shapes)
    {
        var folder = Path.Combine(_work.Root, "bundles");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "a.png"), BundleFolder.Png);
        File.WriteAllText(Path.Combine(folder, "shaped.sprite.json"), $$"""{ "texture": "Assets/A.png", "physicsShapes": {{shapes}} }""");
        File.WriteAllText(Path.Combine(folder, "plain.sprite.json"), """{ "texture": "Assets/A.png" }""");
        // The sprites refer to the texture by its entry name, Assets/A.png, not by the file a.png.
        BundleFolder.Manifest(folder, """
            { "bundles": [ { "path": "ui/shapes.png", "entries": [
              { "name": "Assets/A.png", "type": "texture", "source": "a.png" },
              { "name": "Assets/Shaped.sprite", "type": "sprite", "source": "shaped.sprite.json" },
              { "name": "Assets/Plain.sprite", "type": "sprite", "source": "plain.sprite.json" } ] } ] }
            """);
        var bytes = BundleBuilder.Build(folder, TextWriter.Null).Single(r => r.Entry.Name == "ui/shapes.png").Bytes;
        return _bundle = AssetBundle.LoadFromMemory(bytes[BundleLayout.LeadingByteCount..]);
    }

    [Fact]
    public void PhysicsShapesPassThroughTheBuildAndOldSpritesHaveNone()
    {
        Build("[ [ [0, 0], [0.01, 0], [0, 0.01] ], [ [-1, -1], [1, -1], [1, 1], [-1, 1] ] ]");

        var shaped = _bundle!.LoadAsset<Sprite>("Assets/Shaped.sprite")!;
        Assert.Equal(2, shaped.GetPhysicsShapeCount());
        var points = new List<Vector2>();
        Assert.Equal(3, shaped.GetPhysicsShape(0, points));
        Assert.Equal([new Vector2(0, 0), new Vector2(0.01f, 0), new Vector2(0, 0.01f)], points);
        // The same list is passed again and must be refilled, not appended to: otherwise index 2
        // would still hold the first shape's (0, 0.01).
        Assert.Equal(4, shaped.GetPhysicsShape(1, points));
        Assert.Equal(new Vector2(1, 1), points[2]);
        Assert.Equal(0, _bundle!.LoadAsset<Sprite>("Assets/Plain.sprite")!.GetPhysicsShapeCount());
    }

    [Fact]
    public void APointOfThreeNumbersFailsTheLoadNamingIt()
    {
        // The build accepts the malformed point; the error appears only when the sprite is loaded.
        var bundle = Build("[ [ [0, 0], [1, 0, 2], [0, 1] ] ]");
        var error = Assert.Throws<ArchiveException>(() => bundle.LoadAsset<Sprite>("Assets/Shaped.sprite"));
        // Both indexes count from zero: first shape, second point.
        Assert.Contains("physicsShapes[0][1]: expected 2 numbers, found 3", error.Message);
    }
}
