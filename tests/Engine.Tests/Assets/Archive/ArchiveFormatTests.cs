/*
 * Checks the archive format from both ends: ArchiveWriter builds archives in memory, and
 * ArchiveReader opens them whole, at an offset in a file, or after deliberate damage. The damage
 * tests depend on the byte layout: a 20-byte header with the version at 4, entry count at 8, index
 * length at 12 and index checksum at 16, then the index, then the entries' data. Sample is the
 * common input, and several expected messages quote its sizes, so changing its entries means
 * changing those too. Crc32C is also tested on its own, against a known value and a bit-by-bit
 * calculation.
 */
using System.Buffers.Binary;
using KernoEngine.Assets;

namespace KernoEngine.Tests.Assets.Archive;

public sealed class ArchiveFormatTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("archive-format-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its readers are disposed and no longer hold
    /// files open in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The data is 8 + 5 + 2 + 0 = 15 bytes, with the sprite's two at offset 13. Icon.png appears
    /// twice, which is allowed because the types differ.
    /// </summary>
    static byte[] Sample()
    {
        var writer = new ArchiveWriter("ui/login.prefab");
        writer.AddText("Assets/Script/Lua/Launch.bytes", "return 1");
        writer.Add("Assets/UI/Icon.png", ArchiveEntryType.Texture, [1, 2, 3, 4, 5]);
        writer.Add("Assets/UI/Icon.png", ArchiveEntryType.Sprite, "{}"u8);
        writer.Add("Assets/Empty.bytes", ArchiveEntryType.Text, []);
        return writer.ToArray();
    }

    [Fact]
    public void EntriesRoundTripWithTheirTypesAndBytes_AndNamesIgnoreCase()
    {
        using var reader = ArchiveReader.OpenMemory(Sample());

        Assert.Equal("ui/login.prefab", reader.BundleName);
        Assert.Equal(
            [("Assets/Script/Lua/Launch.bytes", ArchiveEntryType.Text), ("Assets/UI/Icon.png", ArchiveEntryType.Texture),
             ("Assets/UI/Icon.png", ArchiveEntryType.Sprite), ("Assets/Empty.bytes", ArchiveEntryType.Text)],
            reader.Entries.Select(e => (e.Name, e.Type)));
        Assert.Equal("return 1"u8.ToArray(), reader.Read(reader.Find("assets/script/lua/LAUNCH.BYTES").Single()));
        // Find returns all entries of that name in the order they were written, so [0] is the
        // texture and [1] the sprite.
        Assert.Equal([ArchiveEntryType.Texture, ArchiveEntryType.Sprite], reader.Find("ASSETS/ui/icon.PNG").Select(e => e.Type));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, reader.Read(reader.Find("Assets/UI/Icon.png")[0]));
        Assert.Empty(reader.Read(reader.Find("Assets/Empty.bytes")[0]));
        Assert.False(reader.Contains("Assets/UI/Icon"));
    }

    [Fact]
    public void OpensAnArchiveSevenBytesIntoAFile_WithoutTouchingTheBytesAround()
    {
        var path = Path.Combine(_folder, "bundle.bytes");
        // "LEADING" is seven bytes, so the archive starts at offset 7. Opening at 0 reads these
        // letters where the magic should be.
        File.WriteAllBytes(path, [.. "LEADING"u8, .. Sample()]);

        using var reader = ArchiveReader.OpenFile(path, 7);

        Assert.Equal($"{path}@7", reader.Archive);
        Assert.Equal("return 1"u8.ToArray(), reader.Read(reader.Find("Assets/Script/Lua/Launch.bytes")[0]));
        var error = Assert.Throws<ArchiveException>(() => ArchiveReader.OpenFile(path, 0));
        Assert.Contains("wrong magic", error.Message);
    }

    /// <summary>
    /// Each row names the damage, applies it to a fresh Sample and gives part of the expected
    /// message. Cutting one byte leaves 14 of the 15 data bytes, so the sprite at 13+2 no longer
    /// fits. Byte 25 lies in the index, which its checksum covers; the entry count lies in the
    /// header outside that checksum, so changing it reaches the count checks directly.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage() => new()
    {
        { "empty", _ => [], "too short" },
        { "garbage", _ => [.. Enumerable.Range(0, 64).Select(i => (byte)(i * 37))], "wrong magic" },
        { "future version", b => Patch(b, 4, 9), "version 9 is not supported" },
        { "header cut", b => b[..12], "too short" },
        { "index cut", b => b[..30], "truncated: the index needs" },
        { "data cut", b => b[..^1], "entry 'Assets/UI/Icon.png': its bytes (13+2) lie outside the 14 data bytes" },
        { "index byte flipped", b => Patch(b, 25, (byte)(b[25] ^ 0x40)), "index is damaged" },
        { "huge entry count", b => WithCount(b, uint.MaxValue), "more than the limit" },
        { "entry count beyond index", b => WithCount(b, 1000), "cannot hold 1000 entries" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedArchivesFailWithAnErrorNamingTheArchive(string what, Func<byte[], byte[]> damage, string expected)
    {
        var error = Assert.Throws<ArchiveException>(() => ArchiveReader.OpenMemory(damage(Sample()), $"test:{what}"));
        Assert.Contains(expected, error.Message);
        Assert.StartsWith($"Archive 'test:{what}'", error.Message);
    }

    [Fact]
    public void AnEntryWhoseBytesChangedFailsOnReadNamingTheEntry()
    {
        var bytes = Sample();
        // The last entry is empty, so the final two bytes are the sprite's "{}" and this changes
        // the first of them. Opening still succeeds, because an entry's checksum is compared only
        // when it is read.
        bytes[^2] ^= 0xFF;
        using var reader = ArchiveReader.OpenMemory(bytes, "flipped");

        var error = Assert.Throws<ArchiveException>(() => reader.Read(reader.Find("Assets/UI/Icon.png")[1]));
        Assert.Equal(("flipped", "Assets/UI/Icon.png"), (error.Archive, error.Entry));
        Assert.Contains("checksum", error.Message);
    }

    [Fact]
    public void AnEntryPointingPastTheDataFailsAtOpen()
    {
        var writer = new ArchiveWriter();
        writer.Add("a", ArchiveEntryType.Text, [1, 2, 3]);
        var bytes = writer.ToArray();
        // The entry's length field sits after header, bundle name (2), name (2+1), type (1) and offset (8).
        var lengthAt = 20 + 2 + 3 + 1 + 8;
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(lengthAt), ulong.MaxValue - 1);
        // Without a new index checksum the reader would stop at "index is damaged" and never reach
        // the bounds check this test is about.
        FixIndexCrc(bytes);

        var error = Assert.Throws<ArchiveException>(() => ArchiveReader.OpenMemory(bytes, "long"));
        Assert.Equal("a", error.Entry);
        Assert.Contains("outside the 3 data bytes", error.Message);
    }

    /// <summary>
    /// 0xE3069283 is the published check value of CRC-32C for these nine digits.
    /// </summary>
    [Fact]
    public void TheChecksumIsStandardCrc32C() => Assert.Equal(0xE3069283u, Crc32C.Compute("123456789"u8));

    [Theory]
    [InlineData(3 * 1024 - 1)]
    [InlineData(3 * 1024)]
    [InlineData(65536 + 24 + 5)]
    [InlineData(1 << 20)]
    public void LongSpansAndSpansReadInPieces_GiveTheBitwiseChecksum(int length)
    {
        var data = new byte[length];
        // Seeding with the length gives the same bytes on every run, so a failure can be repeated.
        new Random(length).NextBytes(data);
        // The reference works one bit at a time with the reflected CRC-32C polynomial, starting
        // from all ones and inverting at the end.
        var expected = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            expected ^= b;
            for (var bit = 0; bit < 8; bit++) expected = (expected & 1) != 0 ? (expected >> 1) ^ 0x82F63B78u : expected >> 1;
        }
        expected = ~expected;

        Assert.Equal(expected, Crc32C.Compute(data));
        // The cut falls at an uneven place, for example 1031 of 3072 bytes. Append carries the
        // running value without the final inversion, so the test applies ~ once, after the last
        // piece.
        var split = length / 3 + 7;
        Assert.Equal(expected, ~Crc32C.Append(Crc32C.Append(Crc32C.Start, data.AsSpan(0, split)), data.AsSpan(split)));
    }

    [Fact]
    public void MissingFilesAndBadOffsetsAreArchiveErrors()
    {
        var path = Path.Combine(_folder, "small.bytes");
        File.WriteAllBytes(path, Sample());
        Assert.Contains("cannot open the file", Assert.Throws<ArchiveException>(() => ArchiveReader.OpenFile(Path.Combine(_folder, "none.bytes"))).Message);
        Assert.Contains("beyond the file", Assert.Throws<ArchiveException>(() => ArchiveReader.OpenFile(path, 1 << 20)).Message);
        Assert.Contains("negative", Assert.Throws<ArchiveException>(() => ArchiveReader.OpenFile(path, -1)).Message);
    }

    [Fact]
    public void TheWriterRefusesNamesTheReaderCouldNotTellApart()
    {
        var writer = new ArchiveWriter();
        writer.AddText("Assets/A.bytes", "1");
        Assert.Throws<ArgumentException>(() => writer.AddText("assets/a.BYTES", "2"));
        Assert.Throws<ArgumentException>(() => writer.AddText("", "2"));
        Assert.Throws<ArgumentException>(() => writer.AddText(new string('x', 2000), "2"));
        // The same name is accepted under another type, since name and type together identify an
        // entry. The count of 2 shows that the refused entries left nothing behind.
        writer.Add("assets/a.BYTES", ArchiveEntryType.Texture, [0]);
        Assert.Equal(2, writer.Count);
    }

    /// <summary>
    /// Changes the array in place and returns the same one, so callers must pass bytes they own.
    /// </summary>
    static byte[] Patch(byte[] bytes, int at, byte value)
    {
        bytes[at] = value;
        return bytes;
    }

    static byte[] WithCount(byte[] bytes, uint count)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), count);
        return bytes;
    }

    /// <summary>
    /// Recomputes the checksum over the index alone, from byte 20 for the length stored at 12, and
    /// stores it at 16. Call it after the last change to the index.
    /// </summary>
    static void FixIndexCrc(byte[] bytes)
    {
        var indexLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        var crc = Crc32C.Compute(bytes.AsSpan(20, indexLength));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), crc);
    }
}
