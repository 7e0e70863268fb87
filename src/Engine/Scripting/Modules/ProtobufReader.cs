/*
 * Walks a byte span from front to back, decoding protobuf varints, fixed-width numbers and
 * length-prefixed parts. Reads advance _position, and the remaining length is checked before bytes
 * are taken, so truncated input ends in a ProtobufException. It is a mutable struct: pass it by
 * ref, since a copy would advance on its own.
 */
using System.Buffers.Binary;

namespace KernoEngine.Scripting.Modules;

/// <summary>Reads the protobuf wire format from a span; malformed input throws <see cref="ProtobufException"/>.</summary>
ref struct ProtobufReader
{
    readonly ReadOnlySpan<byte> _data;
    int _position;

    public ProtobufReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly bool End => _position >= _data.Length;

    /// <summary>
    /// Each byte gives seven bits, lowest group first, and a byte below 0x80 ends the number: AC 02
    /// gives 0x2C + (2 &lt;&lt; 7) = 300. The shift reaches 63 on the tenth byte, the last one
    /// accepted.
    /// </summary>
    public ulong ReadVarint()
    {
        ulong result = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (_position >= _data.Length)
                throw new ProtobufException("truncated varint");
            byte b = _data[_position++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return result;
        }
        throw new ProtobufException("varint longer than 10 bytes");
    }

    public uint ReadFixed32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public ulong ReadFixed64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public ReadOnlySpan<byte> ReadLengthDelimited()
    {
        ulong length = ReadVarint();
        // Compared as ulong before the cast, so a length above int.MaxValue is refused here
        // instead of turning negative.
        if (length > (ulong)(_data.Length - _position))
            throw new ProtobufException($"length {length} runs past the end of the data");
        return Take((int)length);
    }

    public void Skip(int wireType)
    {
        switch (wireType)
        {
            case WireType.Varint:
                ReadVarint();
                break;
            case WireType.Fixed64:
                Take(8);
                break;
            case WireType.LengthDelimited:
                ReadLengthDelimited();
                break;
            case WireType.Fixed32:
                Take(4);
                break;
            case WireType.StartGroup or WireType.EndGroup:
                throw new ProtobufException("groups are not supported");
            default:
                throw new ProtobufException($"invalid wire type {wireType}");
        }
    }

    /// <summary>
    /// Returns a view into the source data, not a copy.
    /// </summary>
    ReadOnlySpan<byte> Take(int count)
    {
        if (count > _data.Length - _position)
            throw new ProtobufException("data ends inside a value");
        ReadOnlySpan<byte> part = _data.Slice(_position, count);
        _position += count;
        return part;
    }
}

static class WireType
{
    public const int Varint = 0;
    public const int Fixed64 = 1;
    public const int LengthDelimited = 2;
    public const int StartGroup = 3;
    public const int EndGroup = 4;
    public const int Fixed32 = 5;
}
