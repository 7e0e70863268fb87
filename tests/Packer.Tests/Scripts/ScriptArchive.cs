using System.Text;
using KernoEngine.Assets;

namespace KernoPacker.Tests.Scripts;

/// <summary>Opens a stored script package the way the client does: drop the 7 leading bytes, descramble the rest, open the archive.</summary>
internal static class ScriptArchive
{
    public const string Key = "TestScrambleKey-0123456789abcdef!";

    public static byte[] KeyBytes => Encoding.ASCII.GetBytes(Key);

    public static byte[] Descramble(byte[] stored, string key = Key)
    {
        var k = Encoding.ASCII.GetBytes(key);
        var result = new byte[stored.Length - 7];
        for (var i = 0; i < result.Length; i++)
            result[i] = (byte)(stored[7 + i] ^ k[(i + 7) % 33]);
        return result;
    }

    /// <summary>Every entry of the package: name → bytes, all of them text entries.</summary>
    public static Dictionary<string, byte[]> Entries(byte[] stored, string key = Key)
    {
        using var reader = ArchiveReader.OpenMemory(Descramble(stored, key));
        Assert.All(reader.Entries, e => Assert.Equal(ArchiveEntryType.Text, e.Type));
        return reader.Entries.ToDictionary(e => e.Name, reader.Read, StringComparer.Ordinal);
    }
}
