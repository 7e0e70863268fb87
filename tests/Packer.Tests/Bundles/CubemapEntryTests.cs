/*
 * Packs cube map entries from generated PNG files and loads them back through the engine to check
 * size, face order and orientation. Pack does the round trip: it writes a one-entry manifest,
 * builds, strips the bytes in front of the archive and loads the Cubemap. The loaded bundle stays
 * in _bundle so that Dispose can unload it after the assertions, which still read from the cube.
 */
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoPacker;
using KernoPacker.Bundles;

namespace KernoPacker.Tests.Bundles;

/// <summary>A cube map entry packs six faces or one all-round picture, and the engine loads the faces back.</summary>
[Collection(nameof(BundleBuilderTests))]
public sealed class CubemapEntryTests : IDisposable
{
    const string Entry = "Assets/Sky.cubemap";
    /// <summary>
    /// Indexed by the numeric value of CubemapFace. None is black, so the black marker row stands
    /// out on each face.
    /// </summary>
    static readonly Color32[] FaceColors = [new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(255, 255, 0), new(255, 0, 255), new(0, 255, 255)];

    readonly Workspace _work = new();
    AssetBundle? _bundle;

    public void Dispose()
    {
        // Still null when packing failed before the load, as in the bad source cases.
        _bundle?.Unload(true);
        _work.Dispose();
    }

    string Folder()
    {
        var folder = Path.Combine(_work.Root, "bundles");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// The fields text is pasted straight after the type value, so it has to begin with a comma.
    /// </summary>
    Cubemap Pack(string folder, string fields)
    {
        BundleFolder.Manifest(folder, $$"""{ "bundles": [ { "path": "env/sky.cubemap", "entries": [ { "name": "{{Entry}}", "type": "cubemap"{{fields}} } ] } ] }""");
        // Build returns other results besides this bundle, so it is picked by path; Single also
        // fails on a missing or repeated path.
        var bytes = BundleBuilder.Build(folder, TextWriter.Null).Single(r => r.Entry.Name == "env/sky.cubemap").Bytes;
        _bundle = AssetBundle.LoadFromMemory(bytes[BundleLayout.LeadingByteCount..]);
        return _bundle.LoadAsset<Cubemap>(Entry)!;
    }

    static void WritePicture(string path, int width, int height, Func<int, int, Color32> color)
    {
        using var picture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) picture.SetPixel(x, y, color(x, y));
        File.WriteAllBytes(path, picture.EncodeToPng());
    }

    [Fact]
    public void SixFacePicturesBecomeTheFacesInOrderWithTheirTopRowFirst()
    {
        var folder = Folder();
        // The place in this list decides the face, not the file name.
        string[] names = ["px", "nx", "py", "ny", "pz", "nz"];
        // Each face is its colour with a black top row, so a flipped face shows.
        for (var f = 0; f < 6; f++)
            WritePicture(Path.Combine(folder, names[f] + ".png"), 4, 4, (_, y) => y == 3 ? new Color32(0, 0, 0) : FaceColors[f]);

        var cube = Pack(folder, $$""", "faces": [{{string.Join(", ", names.Select(n => $"\"{n}.png\""))}}]""");

        Assert.Equal(4, cube.Size);
        for (var f = 0; f < 6; f++)
        {
            // Rows run from the top in a cube face but from the bottom in Texture2D: the black row
            // written at y 3 is read at y 0, and the plain colour at y 3.
            Assert.Equal(new Color32(0, 0, 0), cube.GetPixel((CubemapFace)f, 1, 0));
            Assert.Equal(FaceColors[f], cube.GetPixel((CubemapFace)f, 1, 3));
        }
    }

    [Fact]
    public void AnAllRoundPictureBecomesFacesOfAQuarterItsWidth()
    {
        var folder = Folder();
        // Upper half sky blue, lower half ground brown: +Y sees sky, -Y ground, the side faces both across their middle.
        Color32 sky = new(40, 120, 220), ground = new(120, 80, 40);
        WritePicture(Path.Combine(folder, "sky.png"), 32, 16, (_, y) => y >= 8 ? sky : ground);

        var cube = Pack(folder, """, "source": "sky.png" """);

        // The picture is 32 wide, and 32 / 4 gives faces of 8.
        Assert.Equal(8, cube.Size);
        Assert.Equal(sky, cube.GetPixel(CubemapFace.PositiveY, 4, 4));
        Assert.Equal(ground, cube.GetPixel(CubemapFace.NegativeY, 4, 4));
        // A side face looks at the horizon, so its top row 0 is sky and its bottom row 7 is
        // ground.
        Assert.Equal(sky, cube.GetPixel(CubemapFace.PositiveZ, 4, 0));
        Assert.Equal(ground, cube.GetPixel(CubemapFace.PositiveZ, 4, 7));
    }

    [Theory]
    [InlineData(""", "source": "wide.png" """, "twice as wide as high")]
    [InlineData(""", "faces": ["a.png"]""", "entries[0].faces: expected six picture paths")]
    [InlineData(""", "source": "sky.png", "size": 0""", "entries[0].size: expected a positive whole number")]
    public void ABadSourceFailsThePackSayingWhy(string fields, string problem)
    {
        // All three pictures are valid PNGs and exist in every case, so only the tested field is
        // at fault. At 30 by 10, wide.png is three times as wide as high.
        var folder = Folder();
        WritePicture(Path.Combine(folder, "wide.png"), 30, 10, (_, _) => new Color32(1, 2, 3));
        WritePicture(Path.Combine(folder, "sky.png"), 32, 16, (_, _) => new Color32(1, 2, 3));
        WritePicture(Path.Combine(folder, "a.png"), 4, 4, (_, _) => new Color32(1, 2, 3));

        var error = Assert.Throws<PackingException>(() => Pack(folder, fields));
        Assert.Contains(problem, error.Message);
    }
}
