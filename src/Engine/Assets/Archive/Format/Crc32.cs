/*
 * Computes a CRC-32 byte by byte from a 256-entry table built once; the state starts as all ones
 * and is inverted at the end, so empty input gives 0.
 */
namespace KernoEngine.Assets;

/// <summary>CRC-32 (IEEE, reflected), the checksum of the index and of every entry.</summary>
internal static class Crc32
{
    static readonly uint[] Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    static uint[] BuildTable()
    {
        var table = new uint[256];
        for (var i = 0u; i < 256; i++)
        {
            var c = i;
            // A 1 bit shifted out XORs in the reversed polynomial.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
