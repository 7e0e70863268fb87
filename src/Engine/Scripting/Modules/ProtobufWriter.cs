/*
 * Builds protobuf output in one array that grows as needed and is kept across Reset for reuse.
 * Tags, varints and fixed numbers are appended at _length. A nested part is bracketed by
 * BeginLengthDelimited and EndLengthDelimited, closed innermost first, because closing shifts the
 * part's bytes to make room for its prefix.
 */
namespace KernoEngine.Scripting.Modules;

/// <summary>
/// A growable buffer writing the protobuf wire format. Length-delimited parts are written in place and their
/// length is inserted in front afterwards, so nothing is measured twice.
/// </summary>
sealed class ProtobufWriter
{
    byte[] _buffer = new byte[256];
    int _length;

    /// <summary>
    /// A view of the live buffer: later writes after a Reset can overwrite it, so copy it first if
    /// it must last.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public void Reset() => _length = 0;

    /// <summary>
    /// Field 1 with wire type 2 gives 1 &lt;&lt; 3 | 2 = 10.
    /// </summary>
    public void WriteTag(int number, int wireType) => WriteVarint((ulong)(((uint)number << 3) | (uint)wireType));

    public void WriteVarint(ulong value)
    {
        // Ten bytes hold the longest varint, 64 bits in groups of seven.
        Ensure(10);
        while (value >= 0x80)
        {
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[_length++] = (byte)value;
    }

    public void WriteFixed32(uint value)
    {
        Ensure(4);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    public void WriteFixed64(ulong value)
    {
        Ensure(8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(_length), value);
        _length += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    /// <summary>Starts a length-delimited part; pass the result to <see cref="EndLengthDelimited"/>.</summary>
    public int BeginLengthDelimited() => _length;

    public void EndLengthDelimited(int start)
    {
        int length = _length - start;
        int prefix = VarintSize((uint)length);
        Ensure(prefix);
        // For 300 bytes begun at 10, the prefix takes 2 bytes: 10..309 move to 12..311, AC 02 goes
        // to 10 and 11, and _length becomes 312. BlockCopy copes with the overlapping ranges.
        Buffer.BlockCopy(_buffer, start, _buffer, start + prefix, length);
        uint value = (uint)length;
        int at = start;
        while (value >= 0x80)
        {
            _buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[at] = (byte)value;
        _length += prefix;
    }

    static int VarintSize(uint value)
    {
        int size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }
        return size;
    }

    void Ensure(int extra)
    {
        if (_length + extra > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + extra));
    }
}
