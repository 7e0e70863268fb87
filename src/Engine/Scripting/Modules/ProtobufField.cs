/*
 * Copies what the encoder and decoder need from a field descriptor into plain properties, so
 * neither has to consult descriptors per value. The constructor works out the wire type and the
 * default once, through WireTypeOf and DefaultOf. The message, enum and map entry types are
 * supplied by the caller.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;

namespace KernoEngine.Scripting.Modules;

/// <summary>One field of a compiled message type, with everything encoding and decoding need at hand.</summary>
sealed class ProtobufField
{
    public ProtobufField(FieldDescriptor descriptor, ProtobufMessageType? message, ProtobufEnumType? enumType,
        ProtobufField? mapKey, ProtobufField? mapValue)
    {
        Name = descriptor.Name;
        NameUtf8 = Encoding.UTF8.GetBytes(descriptor.Name);
        Number = descriptor.FieldNumber;
        Type = descriptor.FieldType;
        // Rejecting groups here lets WireTypeOf and the encoder's and decoder's type switches do
        // without a case for them.
        if (Type == FieldType.Group)
            throw new ProtobufException($"field {descriptor.FullName}: groups are not supported");
        // Map fields count as repeated too, so code that treats the two differently has to test
        // IsMap as well.
        IsRepeated = descriptor.IsRepeated;
        IsMap = descriptor.IsMap;
        IsPacked = descriptor.IsPacked;
        // RealContainingOneof ignores the synthetic oneof behind a proto3 optional field, so such
        // a field still gets a default. Members of a real oneof are kept out of Defaulted and read
        // as nil when unset.
        InOneof = descriptor.RealContainingOneof != null;
        Message = message;
        Enum = enumType;
        MapKey = mapKey;
        MapValue = mapValue;
        WireType = WireTypeOf(Type);
        Default = IsRepeated || Type == FieldType.Message ? null : DefaultOf(descriptor, enumType);
    }

    public string Name { get; }
    public byte[] NameUtf8 { get; }
    public int Number { get; }
    public FieldType Type { get; }
    public bool IsRepeated { get; }
    public bool IsMap { get; }
    /// <summary>
    /// Affects encoding only; the decoder goes by the wire type it meets.
    /// </summary>
    public bool IsPacked { get; }
    public bool InOneof { get; }
    public int WireType { get; }

    /// <summary>Whether repeated values of this type may travel packed (numbers, bools and enums).</summary>
    public bool IsPackable => WireType != Modules.WireType.LengthDelimited;

    public ProtobufMessageType? Message { get; }
    public ProtobufEnumType? Enum { get; }
    public ProtobufField? MapKey { get; }
    public ProtobufField? MapValue { get; }

    /// <summary>The value decoding gives when the field is absent: a long, double, bool or UTF-8 bytes.</summary>
    public object? Default { get; }

    /// <summary>
    /// Gives the wire type of a single value, even for a packed field. The remaining types,
    /// integers, bool and enum, are varints.
    /// </summary>
    static int WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => Modules.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => Modules.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => Modules.WireType.LengthDelimited,
        _ => Modules.WireType.Varint,
    };

    /// <summary>
    /// Parses the descriptor's textual default, which is empty when none is declared. Unsigned
    /// 64-bit values keep their bits, so 18446744073709551615 becomes -1, as in decoding. An enum
    /// field without a declared default needs enumType.
    /// </summary>
    static object DefaultOf(FieldDescriptor descriptor, ProtobufEnumType? enumType)
    {
        string text = descriptor.ToProto().DefaultValue;
        bool declared = text.Length > 0;
        try
        {
            return descriptor.FieldType switch
            {
                FieldType.Bool => declared && text == "true",
                FieldType.String or FieldType.Bytes => Encoding.UTF8.GetBytes(text),
                FieldType.Double or FieldType.Float => declared ? ParseReal(text) : 0.0,
                FieldType.UInt64 or FieldType.Fixed64 => declared ? (long)ulong.Parse(text, CultureInfo.InvariantCulture) : 0L,
                FieldType.Enum => declared ? Encoding.UTF8.GetBytes(text) : enumType!.FirstName,
                _ => declared ? long.Parse(text, CultureInfo.InvariantCulture) : 0L,
            };
        }
        catch (FormatException)
        {
            throw new ProtobufException($"field {descriptor.FullName}: bad default value '{text}'");
        }
    }

    /// <summary>
    /// Handles the descriptor's spellings of the special values, since double.Parse does not
    /// understand "inf".
    /// </summary>
    static double ParseReal(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, CultureInfo.InvariantCulture),
    };
}
