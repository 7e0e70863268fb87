/*
 * Serialises a Lua table to protobuf bytes, driven by the message type rather than by the table's
 * contents. Encode resets the shared writer and calls WriteMessage, which looks up each field by
 * name and passes it to WriteCollection or WriteField. Both end in WriteValue, which checks the
 * Lua type, writes the payload and recurses into WriteMessage for submessages. The writer is an
 * instance field that the whole recursion appends to, so one encoder handles one Encode at a time.
 */
using Google.Protobuf.Reflection;
using KeraLua;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting.Modules;

/// <summary>
/// Writes a Lua table as a message. Fields are read by name without metamethods; absent (nil) fields and keys
/// that name no field are left out. Repeated fields are arrays 1..n, maps are tables keyed by the map key.
/// </summary>
sealed class ProtobufEncoder
{
    /// <summary>
    /// Also what ends the recursion for a table that contains itself: depth 101 throws.
    /// </summary>
    const int MaxDepth = 100;

    readonly ProtobufWriter _writer = new();

    /// <summary>
    /// Use the returned span before calling Encode again, since the next call resets the same
    /// writer.
    /// </summary>
    public ReadOnlySpan<byte> Encode(Lua lua, int table, ProtobufMessageType type)
    {
        _writer.Reset();
        WriteMessage(lua, table, type, 0);
        return _writer.Written;
    }

    void WriteMessage(Lua lua, int table, ProtobufMessageType type, int depth)
    {
        if (depth > MaxDepth || !lua.CheckStack(8))
            throw new ProtobufException("message nested too deeply (a cycle?)");
        foreach (ProtobufField field in type.Fields)
        {
            // Only nil counts as absent. False, 0 and other values equal to the field's default
            // are still written.
            if (LuaNative.RawGetField(lua, table, field.NameUtf8) == LuaType.Nil)
            {
                lua.Pop(1);
                continue;
            }
            // An absolute index, so it still points at the field's value while nested writes push
            // more above it.
            int value = lua.GetTop();
            try
            {
                if (field.IsRepeated)
                    WriteCollection(lua, value, field, depth);
                else
                    WriteField(lua, value, field, depth);
            }
            catch (ProtobufException e)
            {
                throw e.Within(field.Name);
            }
            // Drops the field's value, so the next lookup starts from the same stack height.
            lua.SetTop(value - 1);
        }
    }

    void WriteCollection(Lua lua, int table, ProtobufField field, int depth)
    {
        if (lua.Type(table) != LuaType.Table)
            throw new ProtobufException($"expected a table, got {lua.TypeName(table)}");
        if (field.IsMap)
        {
            WriteMap(lua, table, field, depth);
            return;
        }
        // A nil inside the counted range is not skipped: WriteValue rejects it, and the error
        // names its index.
        long count = lua.RawLen(table);
        if (field.IsPacked && field.IsPackable)
        {
            // An empty packed list writes nothing at all, not even a tag with length zero.
            if (count == 0)
                return;
            _writer.WriteTag(field.Number, WireType.LengthDelimited);
            // The payload's length is known only once it is written. The returned start must go to
            // the matching EndLengthDelimited, with nested pairs closed inside outer ones.
            int start = _writer.BeginLengthDelimited();
            for (long i = 1; i <= count; i++)
                WriteElement(lua, table, i, field, depth, tagged: false);
            _writer.EndLengthDelimited(start);
            return;
        }
        for (long i = 1; i <= count; i++)
            WriteElement(lua, table, i, field, depth, tagged: true);
    }

    void WriteElement(Lua lua, int table, long index, ProtobufField field, int depth, bool tagged)
    {
        lua.RawGetInteger(table, index);
        try
        {
            if (tagged)
                WriteField(lua, lua.GetTop(), field, depth);
            else
                WriteValue(lua, lua.GetTop(), field, depth);
        }
        catch (ProtobufException e)
        {
            // The empty name makes the step just "[3]", which the outer Within joins without a
            // dot, giving "items[3]" or "items[3].name".
            throw e.Within("", index);
        }
        lua.Pop(1);
    }

    /// <summary>
    /// Writes each pair as a small message of its own, holding key and value under their own field
    /// numbers. Lua leaves the iteration order open, so equal tables may encode to different bytes.
    /// </summary>
    void WriteMap(Lua lua, int table, ProtobufField field, int depth)
    {
        ProtobufField key = field.MapKey!, value = field.MapValue!;
        lua.PushNil();
        while (lua.Next(table))
        {
            int top = lua.GetTop();
            _writer.WriteTag(field.Number, WireType.LengthDelimited);
            int start = _writer.BeginLengthDelimited();
            try
            {
                // The key must stay unchanged on the stack, because Next uses it to find the
                // following pair. WriteValue tests for a string before reading one, so a numeric
                // key is not converted in place.
                WriteField(lua, top - 1, key, depth);
                WriteField(lua, top, value, depth);
            }
            catch (ProtobufException e)
            {
                throw e.Within($"[{DescribeKey(lua, top - 1)}]");
            }
            _writer.EndLengthDelimited(start);
            // Pops only the value; the key stays for Next, which pops it itself when the iteration
            // ends.
            lua.Pop(1);
        }
    }

    /// <summary>
    /// Gives the text shown in brackets in an error path: the string or integer itself, "number"
    /// for a float key, otherwise the type's name.
    /// </summary>
    static string DescribeKey(Lua lua, int index) => lua.Type(index) switch
    {
        LuaType.String => LuaNative.ToString(lua, index) ?? "",
        LuaType.Number => lua.IsInteger(index) ? lua.ToInteger(index).ToString(System.Globalization.CultureInfo.InvariantCulture) : "number",
        _ => lua.TypeName(index),
    };

    void WriteField(Lua lua, int index, ProtobufField field, int depth)
    {
        _writer.WriteTag(field.Number, field.WireType);
        WriteValue(lua, index, field, depth);
    }

    void WriteValue(Lua lua, int index, ProtobufField field, int depth)
    {
        switch (field.Type)
        {
            case FieldType.Int32:
                // The cast sign-extends a negative number to 64 bits, so -1 is written as a
                // ten-byte varint.
                _writer.WriteVarint((ulong)Integer(lua, index, int.MinValue, int.MaxValue, "int32"));
                break;
            case FieldType.Int64:
            case FieldType.UInt64:
                // An unsigned value above the signed maximum is passed as the negative Lua integer
                // with the same bits. The range covers every long, so the range error cannot occur
                // and the type name stays empty.
                _writer.WriteVarint((ulong)Integer(lua, index, long.MinValue, long.MaxValue, ""));
                break;
            case FieldType.UInt32:
                _writer.WriteVarint((ulong)Integer(lua, index, 0, uint.MaxValue, "uint32"));
                break;
            case FieldType.SInt32:
                int s32 = (int)Integer(lua, index, int.MinValue, int.MaxValue, "sint32");
                // Zigzag keeps small negatives short: -2 gives -4 ^ -1 = 3, and 2 gives 4 ^ 0 = 4.
                _writer.WriteVarint((uint)((s32 << 1) ^ (s32 >> 31)));
                break;
            case FieldType.SInt64:
                long s64 = Integer(lua, index, long.MinValue, long.MaxValue, "");
                _writer.WriteVarint((ulong)((s64 << 1) ^ (s64 >> 63)));
                break;
            case FieldType.Fixed32:
                _writer.WriteFixed32((uint)Integer(lua, index, 0, uint.MaxValue, "fixed32"));
                break;
            case FieldType.SFixed32:
                _writer.WriteFixed32((uint)(int)Integer(lua, index, int.MinValue, int.MaxValue, "sfixed32"));
                break;
            case FieldType.Fixed64:
            case FieldType.SFixed64:
                _writer.WriteFixed64((ulong)Integer(lua, index, long.MinValue, long.MaxValue, ""));
                break;
            case FieldType.Float:
                // Narrowing rounds to the nearest float, and a double beyond its range, such as
                // 1e300, becomes infinity.
                _writer.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Number(lua, index)));
                break;
            case FieldType.Double:
                _writer.WriteFixed64(BitConverter.DoubleToUInt64Bits(Number(lua, index)));
                break;
            case FieldType.Bool:
                if (lua.Type(index) != LuaType.Boolean)
                    throw Expected("a boolean", lua, index);
                _writer.WriteVarint(lua.ToBoolean(index) ? 1UL : 0UL);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                if (lua.Type(index) != LuaType.String)
                    throw Expected("a string", lua, index);
                _writer.WriteBytes(LuaNative.ToBytes(lua, index));
                break;
            case FieldType.Enum:
                _writer.WriteVarint((ulong)EnumNumber(lua, index, field.Enum!));
                break;
            case FieldType.Message:
                if (lua.Type(index) != LuaType.Table)
                    throw Expected("a table", lua, index);
                int start = _writer.BeginLengthDelimited();
                WriteMessage(lua, index, field.Message!, depth + 1);
                _writer.EndLengthDelimited(start);
                break;
        }
    }

    /// <summary>
    /// Accepts Lua integers and floats with a whole value: 3.0 gives 3, while 3.5 and the string
    /// "3" are refused. Both bounds are inclusive.
    /// </summary>
    static long Integer(Lua lua, int index, long min, long max, string typeName)
    {
        if (lua.Type(index) != LuaType.Number)
            throw Expected("an integer", lua, index);
        long value;
        if (lua.IsInteger(index))
            value = lua.ToInteger(index);
        else
        {
            double d = lua.ToNumber(index);
            // NaN fails the first test because it equals nothing; the infinities fail the range
            // tests. The upper bound is exclusive because 2^63 does not fit a long, while -2^63
            // does.
            if (d != Math.Floor(d) || d < -9.2233720368547758e18 || d >= 9.2233720368547758e18)
                throw new ProtobufException($"expected an integer, got {d.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            value = (long)d;
        }
        if (value < min || value > max)
            throw new ProtobufException($"{value} is out of range for {typeName}");
        return value;
    }

    static double Number(Lua lua, int index)
    {
        if (lua.Type(index) != LuaType.Number)
            throw Expected("a number", lua, index);
        return lua.ToNumber(index);
    }

    /// <summary>
    /// A string is looked up only as a value name, so "1" is not taken as a number. A number needs
    /// only to fit int32 and may be undeclared.
    /// </summary>
    static long EnumNumber(Lua lua, int index, ProtobufEnumType enumType)
    {
        if (lua.Type(index) == LuaType.String)
        {
            string name = LuaNative.ToString(lua, index)!;
            if (!enumType.TryGetNumber(name, out int number))
                throw new ProtobufException($"'{name}' is not a value of {enumType.FullName}");
            return number;
        }
        if (lua.Type(index) == LuaType.Number)
            return Integer(lua, index, int.MinValue, int.MaxValue, enumType.FullName);
        throw Expected($"a {enumType.FullName} name or number", lua, index);
    }

    static ProtobufException Expected(string what, Lua lua, int index) => new($"expected {what}, got {lua.TypeName(lua.Type(index))}");
}
