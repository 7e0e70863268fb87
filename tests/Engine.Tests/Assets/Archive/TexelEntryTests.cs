/*
 * Packs textures into archives in memory, opens each archive both from memory and from a temporary
 * file, and compares what loads with the source texture. Texels makes repeatable texel data, Open
 * hides the two ways of loading and records each bundle, and Damage supplies single corruptions of
 * an encoded entry for the failure test. Dispose then unloads the recorded bundles before it ends
 * the engine loop and deletes the folder. The remaining tests pin the chunk layout, the checksum,
 * version 1 archives with PNG entries, and the size checks on raw data.
 */
using System.Buffers.Binary;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Tests.Assets.Archive;

/// <summary>Texture entries in the texel form and in the picture form of earlier bundles, loaded from memory and from files.</summary>
public sealed class TexelEntryTests : IDisposable
{
    /// <summary>
    /// A fresh GUID for each test instance keeps the asset paths of one test from coinciding with
    /// those of another.
    /// </summary>
    readonly string _p = $"Assets/T{Guid.NewGuid():N}/";
    readonly string _folder = Directory.CreateTempSubdirectory("kerno-texels").FullName;
    readonly List<AssetBundle> _bundles = [];
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();

    public void Dispose()
    {
        // Bundles go first, while the loop they were loaded under is still there and before the
        // files behind them are deleted.
        foreach (var bundle in _bundles) bundle.Unload(true);
        _loop.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>Texels of every stored level: flat runs where <paramref name="compressible"/>, noise otherwise.</summary>
    internal static Texture2D Texels(TextureFormat format, int width, int height, int levels, bool compressible, int seed = 1)
    {
        // StorageBytes covers the whole stored mip chain, so one array fills all levels. The fixed
        // seed makes a failure repeatable.
        var bytes = new byte[format.StorageBytes(width, height, levels)];
        new Random(seed).NextBytes(bytes);
        // Overwrites the noise with runs of 4096 equal bytes, each holding its run index times 37
        // cut to a byte: run 0 is 0, run 1 is 37, and run 7 is 259, stored as 3.
        if (compressible)
            for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)(i / 4096 * 37);
        return Texture2D.FromRawData(width, height, format, levels, bytes);
    }

    AssetBundle Open(byte[] archive, bool fromFile)
    {
        AssetBundle bundle;
        if (fromFile)
        {
            var path = Path.Combine(_folder, $"{Guid.NewGuid():N}.bytes");
            // The seven ASCII bytes in front match the offset 7 passed to LoadFromFile, so the
            // file route also covers an archive that does not begin at the start of its file.
            File.WriteAllBytes(path, [.. "KRNBNDL"u8, .. archive]);
            bundle = AssetBundle.LoadFromFile(path, 7);
        }
        else bundle = AssetBundle.LoadFromMemory(archive);
        _bundles.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// The shapes mix full mip chains (64x64 with seven levels) with partial ones (300x200 with
    /// four). The block formats reach levels smaller than a 4x4 block, as 8x8 does at 2x2 and 1x1,
    /// or not divisible by four, as 12x20 does at 6x10.
    /// </summary>
    public static TheoryData<TextureFormat, int, int, int, bool> Shapes() => new()
    {
        { TextureFormat.Rgba32, 5, 3, 1, false },
        { TextureFormat.Rgba32, 64, 64, 7, true },
        { TextureFormat.Rgba32, 300, 200, 4, false },
        { TextureFormat.Alpha8, 33, 7, 3, true },
        { TextureFormat.Bc1, 8, 8, 4, false },
        { TextureFormat.Bc3, 16, 8, 5, false },
        { TextureFormat.Bc7, 12, 20, 2, true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TexelsAndMipLevels_RoundTripExactly_FromMemoryAndFromFiles(TextureFormat format, int width, int height, int levels, bool compressible)
    {
        using var source = Texels(format, width, height, levels, compressible);
        var writer = new ArchiveWriter();
        // An unrelated entry is added first so that the textures are not the only content of the
        // archive.
        writer.Add(_p + "Readme.bytes", ArchiveEntryType.Text, new byte[1500]);
        // The two entries differ only in the readable argument. Nothing here uploads them, so both
        // must still give their bytes back.
        writer.AddTexture(_p + "Tex.png", source, readable: true);
        writer.AddTexture(_p + "Kept.png", source);
        var archive = writer.ToArray();

        foreach (var fromFile in new[] { false, true })
        {
            var bundle = Open(archive, fromFile);
            foreach (var name in new[] { "Tex.png", "Kept.png" })
            {
                var texture = bundle.LoadAsset<Texture2D>(_p + name)!;
                Assert.Equal((format, width, height, levels, Path.GetFileNameWithoutExtension(name)), (texture.Format, texture.Width, texture.Height, texture.StoredLevels, texture.Name));
                Assert.Equal(levels > 1, texture.HasMipMaps);
                Assert.Equal(source.GetRawTextureData().ToArray(), texture.GetRawTextureData().ToArray());
                // Reading the smallest level by itself also checks where that level starts within
                // the raw data, which the comparison of the whole array cannot show.
                Assert.Equal(source.GetPixelData(levels - 1).ToArray(), texture.GetPixelData(levels - 1).ToArray());
            }
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ChunksAreStoredCompressedOnlyWhereThatPays(bool compressible, bool expectCompressed)
    {
        // 256 x 256 x 4 bytes is 262144 bytes, which the encoder is expected to split into four
        // chunks.
        using var source = Texels(TextureFormat.Rgba32, 256, 256, 1, compressible);
        var encoded = TexelEncoding.Encode(source);
        var chunks = BinaryPrimitives.ReadInt32LittleEndian(encoded.AsSpan(24));
        Assert.Equal(4, chunks);
        // The table after the header has one 32-bit word for each chunk, and its top bit marks the
        // chunk as compressed.
        for (var i = 0; i < chunks; i++)
            Assert.Equal(expectCompressed, BinaryPrimitives.ReadUInt32LittleEndian(encoded.AsSpan(TexelEncoding.HeaderSize + 4 * i)) >> 31 == 1);
        var raw = source.GetRawTextureData().Length;
        // Flat runs must shrink below 65536 bytes, a quarter of the raw size. Noise must cost
        // exactly the header, 16 bytes of table and the 262144 raw bytes.
        if (expectCompressed) Assert.True(encoded.Length < raw / 4, $"{encoded.Length} bytes for {raw}");
        else Assert.Equal(TexelEncoding.HeaderSize + 4 * chunks + raw, encoded.Length);
    }

    /// <summary>
    /// Works on a copy, so the encoded bytes passed in stay intact; the values must fit between the
    /// offset and the end.
    /// </summary>
    static byte[] Patch(byte[] bytes, int at, params byte[] values)
    {
        var copy = bytes.ToArray();
        values.CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// Each row holds a label, the damage and the start of the expected message. The patches rely
    /// on the little-endian header (version at 4, format at 6, levels at 7, flags at 8, width at
    /// 12, chunk count at 24) and on the 64x64 texture with seven levels that the test encodes. The
    /// LZ4 row writes 0xFF just past the chunk table, which reads as a literal run of thousands of
    /// bytes.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage() => new()
    {
        { "cut inside the header", b => b[..10], "truncated: 10 bytes is too short for a texel header" },
        { "cut inside the chunk table", b => b[..(TexelEncoding.HeaderSize + 2)], "truncated: the chunk table needs" },
        { "cut inside the texels", b => b[..^1], "truncated: the chunks need" },
        { "bytes after the texels", b => [.. b, 0], "1 bytes after the last chunk" },
        { "a later version", b => Patch(b, 4, 9, 0), "texel version 9 is not supported" },
        { "an unknown format", b => Patch(b, 6, 99), "unknown texture format 99" },
        { "no mip levels", b => Patch(b, 7, 0), "0 mip levels" },
        { "more levels than the size has", b => Patch(b, 7, 9), "9 mip levels; a 64x64 texture has 1 to 7" },
        { "an unknown flag", b => Patch(b, 8, 4), "unknown texel flags 4" },
        { "a zero width", b => Patch(b, 12, 0, 0, 0, 0), "a size of 0x64" },
        { "a wrong chunk count", b => Patch(b, 24, 2), "2 chunks cannot hold" },
        { "damaged LZ4 data", b => Patch(b, TexelEncoding.HeaderSize + 4 * BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)), Enumerable.Repeat((byte)0xFF, 16).ToArray()), "chunk 0 is damaged" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedTexelEntry_FailsNamingTheEntryAndTheProblem(string what, Func<byte[], byte[]> damage, string problem)
    {
        // The texture has to be compressible: a chunk stored raw would take the 0xFF bytes as
        // plain texels and give no LZ4 error.
        using var source = Texels(TextureFormat.Rgba32, 64, 64, 7, compressible: true);
        var writer = new ArchiveWriter("broken");
        // The damage is done before the entry is added, so the archive is written around the
        // damaged bytes and the texel checks, not the checksum, must report them.
        writer.Add(_p + "Bad.png", ArchiveEntryType.Texture, damage(TexelEncoding.Encode(source)));
        var archive = writer.ToArray();

        foreach (var fromFile in new[] { false, true })
        {
            var error = Assert.Throws<ArchiveException>(() => Open(archive, fromFile).LoadAsset<Texture2D>(_p + "Bad.png"));
            Assert.Equal(_p + "Bad.png", error.Entry);
            Assert.True(error.Message.Contains($"Texture: {problem}"), $"{what}: {error.Message}");
        }
    }

    [Fact]
    public void TexelBytesChangedOnDisk_FailTheChecksumNamingTheEntry()
    {
        using var source = Texels(TextureFormat.Rgba32, 128, 128, 1, compressible: false);
        var writer = new ArchiveWriter();
        writer.AddTexture(_p + "Tex.png", source);
        var archive = writer.ToArray();
        // Flips one bit in the finished archive, 100 bytes before its end, where the noise of the
        // last entry lies. The texel layout stays valid, so only the checksum can notice.
        archive[^100] ^= 0x40;

        var error = Assert.Throws<ArchiveException>(() => Open(archive, fromFile: true).LoadAsset<Texture2D>(_p + "Tex.png"));
        Assert.Equal(_p + "Tex.png", error.Entry);
        Assert.Contains("the bytes are damaged (checksum mismatch)", error.Message);
    }

    [Fact]
    public void BundlesOfTheEarlierVersion_WithPictureEntries_StillLoad()
    {
        var writer = new ArchiveWriter("old");
        writer.Add(_p + "Icon.png", ArchiveEntryType.Texture, TestEntries.Png());
        writer.AddSprite(_p + "Icon.png", new SpriteData(_p + "Icon.png"));
        var archive = writer.ToArray();
        // Confirms that the version is the 16-bit number at offset 4 before overwriting it with 1,
        // so a moved field fails here and not in a confusing way later.
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(4)));
        BinaryPrimitives.WriteUInt16LittleEndian(archive.AsSpan(4), 1);

        foreach (var fromFile in new[] { false, true })
        {
            var bundle = Open(archive, fromFile);
            var texture = bundle.LoadAsset<Texture2D>(_p + "Icon.png")!;
            Assert.Equal((4, 2, TextureFormat.Rgba32, 1), (texture.Width, texture.Height, texture.Format, texture.StoredLevels));
            // Pixel rows count from the bottom while the picture lists its top row first, so the
            // green pixel at the lower right is (3, 0) and the red row is y = 1.
            Assert.Equal(TestEntries.Green, texture.GetPixel(3, 0));
            Assert.Equal(TestEntries.Red, texture.GetPixel(0, 1));
            Assert.Same(texture, bundle.LoadAsset<Sprite>(_p + "Icon.png")!.Texture);
        }
    }

    [Fact]
    public void RawDataOfTheWrongSize_OrLevelsTheSizeCannotHave_AreRefused()
    {
        Assert.Contains("take 64 bytes, not 63", Assert.Throws<ArgumentException>(() => Texture2D.FromRawData(4, 4, TextureFormat.Rgba32, 1, new byte[63])).Message);
        // 84 bytes is exactly what levels of 4x4, 2x2 and 1x1 take, (16 + 4 + 1) x 4, so it is the
        // count of four levels that must be refused here.
        Assert.Contains("1 to 3 mip levels", Assert.Throws<ArgumentOutOfRangeException>(() => Texture2D.FromRawData(4, 4, TextureFormat.Rgba32, 4, new byte[84])).Message);
        // One 4x4 Bc1 block takes 8 bytes. Single pixels cannot be read from it, but GetPixels32
        // still returns all 16.
        using var blocks = Texture2D.FromRawData(4, 4, TextureFormat.Bc1, 1, new byte[8]);
        Assert.Contains("holds Bc1 blocks", Assert.Throws<InvalidOperationException>(() => blocks.GetPixel(0, 0)).Message);
        Assert.Equal(16, blocks.GetPixels32().Length);
    }
}
