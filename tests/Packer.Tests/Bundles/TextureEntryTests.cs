/*
 * Packs one generated picture under different texture options and inspects the stored entries byte
 * by byte and as decoded textures. Build writes the picture and the manifest, runs the packer and
 * returns the raw bytes of each entry by name. The main test compares those with a table of
 * expected properties and with the picture's own pixels. Bad options and unsuitable picture sizes
 * must fail the pack with a message naming the field or the source.
 */
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoPacker.Bundles;

namespace KernoPacker.Tests.Bundles;

/// <summary>Pictures the Packer turns into texel entries, as the bundle manifest asks for each.</summary>
public sealed class TextureEntryTests : IDisposable
{
    private readonly Workspace _work = new();

    public void Dispose() => _work.Dispose();

    /// <summary>An 8x8 PNG whose red rises to the right, green in the upper half; each 4x4 block varies along one line, as blocks store well.</summary>
    private static byte[] Gradient()
    {
        using var texture = new Texture2D(8, 8);
        // Red is x * 32, from 0 to 224. Green relies on integer division: y / 4 is 0 or 1, giving
        // 0 or 200.
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++) texture.SetPixel(x, y, new Color32((byte)(x * 32), (byte)(y / 4 * 200), 128, 255));
        return texture.EncodeToPng();
    }

    private Dictionary<string, byte[]> Build(string entries)
    {
        var folder = Path.Combine(_work.Root, "bundles");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "g.png"), Gradient());
        BundleFolder.Manifest(folder, $$"""{ "bundles": [ { "path": "ui/g.png", "entries": [ {{entries}} ] } ] }""");
        var bundle = BundleBuilder.Build(folder, TextWriter.Null).Single(r => r.Entry.Name == "ui/g.png");
        // The archive starts after the bundle's leading bytes, so the reader gets the memory from
        // there on.
        using var reader = ArchiveReader.OpenMemory(bundle.Bytes.AsMemory(BundleLayout.LeadingByteCount));
        // ToDictionary reads every entry at once, before the reader is disposed on return.
        return reader.Entries.ToDictionary(e => e.Name, reader.Read);
    }

    [Fact]
    public void EachPicture_IsStoredAsTexels_InTheFormatWithTheLevelsReadabilityAndWrappingItsEntryAsks()
    {
        var entries = Build("""
            { "name": "Plain", "type": "texture", "source": "g.png" },
            { "name": "Chain", "type": "texture", "source": "g.png", "mipmaps": true, "readable": true },
            { "name": "Bc1", "type": "texture", "source": "g.png", "format": "bc1", "mipmaps": true },
            { "name": "Bc3", "type": "texture", "source": "g.png", "format": "bc3" },
            { "name": "Bc7", "type": "texture", "source": "g.png", "format": "bc7" },
            { "name": "Tiled", "type": "texture", "source": "g.png", "format": "bc1", "mipmaps": true, "readable": true, "repeat": true }
            """);
        // Decoded from the same PNG the packer reads, as the reference for all six entries.
        using var picture = Texture2D.Decode(Gradient(), out _)!;

        // Tolerance is the largest allowed difference per colour channel: 0 for uncompressed
        // Rgba32, more for the lossy block formats. An 8x8 picture with mipmaps has 4 levels: 8,
        // 4, 2 and 1.
        var expected = new (string Name, TextureFormat Format, int Levels, bool Readable, WrapMode Wrap, int Tolerance)[]
        {
            ("Plain", TextureFormat.Rgba32, 1, false, WrapMode.Clamp, 0), ("Chain", TextureFormat.Rgba32, 4, true, WrapMode.Clamp, 0),
            ("Bc1", TextureFormat.Bc1, 4, false, WrapMode.Clamp, 12), ("Bc3", TextureFormat.Bc3, 1, false, WrapMode.Clamp, 12),
            ("Bc7", TextureFormat.Bc7, 1, false, WrapMode.Clamp, 8), ("Tiled", TextureFormat.Bc1, 4, true, WrapMode.Repeat, 12),
        };
        foreach (var (name, format, levels, readable, wrap, tolerance) in expected)
        {
            var stored = entries[name];
            Assert.True(TexelEncoding.IsTexels(stored), name);
            // The byte at offset 8 holds flags: 1 for readable, 2 for repeat. Chain therefore
            // stores 1, Tiled 3 and Plain 0.
            Assert.Equal((readable ? 1 : 0) | (wrap == WrapMode.Repeat ? 2 : 0), stored[8]);
            using var texture = TexelEncoding.Decode(stored, name);
            // Width and height stay 8 whatever the format or number of levels.
            Assert.Equal((format, 8, 8, levels, wrap), (texture.Format, texture.Width, texture.Height, texture.StoredLevels, texture.WrapMode));
            var colors = texture.GetPixels32();
            var original = picture.GetPixels32();
            for (var i = 0; i < colors.Length; i++)
                foreach (var (a, b) in new[] { (colors[i].R, original[i].R), (colors[i].G, original[i].G), (colors[i].B, original[i].B), (colors[i].A, original[i].A) })
                    Assert.True(Math.Abs(a - b) <= tolerance, $"{name}: pixel {i}: {colors[i]} for {original[i]}");
        }
        using var chain = TexelEncoding.Decode(entries["Chain"], "Chain");
        // Level 3 is a single texel, the plain average of the picture: red (0 + 32 + … + 224) / 8
        // = 112, green (0 + 200) / 2 = 100, with blue and alpha unchanged.
        Assert.Equal(new Color32(112, 100, 128, 255), System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(chain.GetPixelData(3))[0]);
    }

    /// <summary>
    /// The last row uses a valid option on the wrong entry type, which is refused, not ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "type": "texture", "source": "g.png", "format": "dxt9" }""", "bundles[0].entries[0].format: 'dxt9' is not one of rgba32, bc1, bc3, bc7")]
    [InlineData("""{ "name": "A", "type": "texture", "source": "g.png", "mipmaps": "yes" }""", "bundles[0].entries[0].mipmaps: expected true or false")]
    [InlineData("""{ "name": "A", "type": "text", "source": "g.png", "readable": true }""", "bundles[0].entries[0].readable: only texture entries take this field")]
    public void BadTextureOptions_FailNamingTheField(string entry, string expected)
    {
        var error = Assert.Throws<PackingException>(() => Build(entry));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void ABlockFormat_OnAPictureWhoseSidesAreNotMultiplesOfFour_FailsNamingTheSourceAndEntry()
    {
        // Build would pack the 8x8 gradient, which suits block formats, so this test sets up its
        // own folder with the 2x2 picture.
        var folder = Path.Combine(_work.Root, "odd");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "a.png"), BundleFolder.Png);
        BundleFolder.Manifest(folder, """{ "bundles": [ { "path": "ui/a.png", "entries": [ { "name": "A", "type": "texture", "source": "a.png", "format": "bc1" } ] } ] }""");

        var error = Assert.Throws<PackingException>(() => BundleBuilder.Build(folder, TextWriter.Null));
        Assert.Contains("a.png: entry 'A' (Texture): 2x2 is not a multiple of 4 in both directions, as Bc1 blocks need", error.Message);
    }
}
