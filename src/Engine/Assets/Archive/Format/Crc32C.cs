using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace KernoEngine.Assets;

/// <summary>
/// CRC-32C (Castagnoli), the checksum of the index and of every entry; hardware-assisted where the CPU has it.
/// Long spans run as three interleaved lanes, since one CRC instruction waits for the one before it while three
/// independent ones overlap, and the lanes' states are then joined by polynomial arithmetic.
/// </summary>
internal static class Crc32C
{
    /// <summary>The running state before any byte; <c>~state</c> is the checksum of what was appended.</summary>
    public const uint Start = 0xFFFFFFFFu;

    // The Castagnoli polynomial, bit-reversed as the CRC instruction uses it.
    const uint Polynomial = 0x82F63B78u;
    const int LaneStep = 256;

    // [k] = x^(8 * 2^k) mod P: what a state is multiplied by to run it over 2^k zero bytes.
    static readonly uint[] ZeroRuns = PowersOfZeroRuns();

    public static uint Compute(ReadOnlySpan<byte> data) => ~Append(Start, data);

    /// <summary>Continues a running state over more bytes, so an entry read in pieces is checked as a whole.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        if (BitConverter.IsLittleEndian && data.Length >= 3 * 4 * LaneStep)
        {
            var lane = data.Length / 3 / LaneStep * LaneStep;
            var a = MemoryMarshal.Cast<byte, ulong>(data[..lane]);
            var b = MemoryMarshal.Cast<byte, ulong>(data.Slice(lane, lane));
            var c = MemoryMarshal.Cast<byte, ulong>(data.Slice(2 * lane, lane));
            uint crcB = 0, crcC = 0;
            for (var i = 0; i < a.Length; i++)
            {
                crc = BitOperations.Crc32C(crc, a[i]);
                crcB = BitOperations.Crc32C(crcB, b[i]);
                crcC = BitOperations.Crc32C(crcC, c[i]);
            }
            // The CRC is linear: a state run over a lane equals the state run over zeros, plus the lane run from 0.
            var shift = OverZeros(lane);
            crc = Multiply(shift, Multiply(shift, crc) ^ crcB) ^ crcC;
            data = data[(3 * lane)..];
        }
        var whole = data.Length & ~7;
        if (BitConverter.IsLittleEndian)
            foreach (var word in MemoryMarshal.Cast<byte, ulong>(data[..whole])) crc = BitOperations.Crc32C(crc, word);
        else
            for (var i = 0; i < whole; i += 8) crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
        foreach (var b in data[whole..]) crc = BitOperations.Crc32C(crc, b);
        return crc;
    }

    /// <summary>x^(8 * bytes) mod P.</summary>
    static uint OverZeros(int bytes)
    {
        var result = 1u << 31;
        for (var k = 0; bytes != 0; k++, bytes >>= 1)
            if ((bytes & 1) != 0) result = Multiply(ZeroRuns[k], result);
        return result;
    }

    /// <summary>a(x) * b(x) mod P, both bit-reversed (x^0 is the top bit).</summary>
    static uint Multiply(uint a, uint b)
    {
        uint product = 0;
        for (var bit = 31; bit >= 0; bit--)
        {
            if ((a & (1u << bit)) != 0) product ^= b;
            b = (b & 1) != 0 ? (b >> 1) ^ Polynomial : b >> 1;
        }
        return product;
    }

    static uint[] PowersOfZeroRuns()
    {
        var powers = new uint[31];
        var power = 1u << (31 - 8);
        for (var k = 0; k < powers.Length; k++)
        {
            powers[k] = power;
            power = Multiply(power, power);
        }
        return powers;
    }
}
