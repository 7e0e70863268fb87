/*
 * Decodes protobuf wire bytes into nested Lua tables in one pass over the input. Decode calls
 * PushMessage, which sets up the table, then reads tag after tag and gives known fields to
 * ReadField. ReadField stores what PushValue or PushMapEntry pushed, and PushValue calls
 * PushMessage again for a submessage. Results travel on the Lua stack, so the number of values a
 * method leaves there is part of its contract: PushMessage and PushValue leave one, PushMapEntry
 * two, ReadField none.
 */
using Google.Protobuf.Reflection;
using KeraLua;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting.Modules;

/// <summary>
/// Builds a Lua table from a message. Enums decode to their names (an unknown number stays a number), 64-bit
/// unsigned values to Lua integers with the same bits. Repeated and map fields are always present as tables;
/// absent scalar fields read as their defaults through a metatable shared by all tables of the type.
/// Repeated numbers are accepted packed and unpacked alike.
/// </summary>
sealed class ProtobufDecoder
{
    /// <summary>
    /// The outermost message has depth 0, so depths 0 to 100 pass and 101 throws. This bounds the
    /// C# recursion that nested input can cause.
    /// </summary>
    const int MaxDepth = 100;

    /// <summary>
    /// Must leave exactly one value, the metatable, on the stack: SetMetaTable pops it, and the
    /// message table has to be on top again afterwards.
    /// </summary>
    readonly Action<Lua, ProtobufMessageType> _pushDefaultsMetatable;

    public ProtobufDecoder(Action<Lua, ProtobufMessageType> pushDefaultsMetatable)
        => _pushDefaultsMetatable = pushDefaultsMetatable;

    /// <summary>Pushes the decoded table.</summary>
    public void Decode(Lua lua, ReadOnlySpan<byte> data, ProtobufMessageType type) => PushMessage(lua, data, type, 0);

    void PushMessage(Lua lua, ReadOnlySpan<byte> data, ProtobufMessageType type, int depth)
    {
        // Lua does not grow its stack for pushes made from C#, so each level reserves room for its
        // table, a collection, a map key and value, and temporaries.
        if (depth > MaxDepth || !lua.CheckStack(8))
            throw new ProtobufException("message nested too deeply");
        lua.NewTable();
        int table = lua.GetTop();
        // Created before any input is read, because ReadField fetches these tables by name and
        // appends to them without checking that they exist.
        foreach (ProtobufField field in type.Collections)
        {
            lua.NewTable();
            LuaNative.RawSetField(lua, table, field.NameUtf8);
        }
        if (type.Defaulted.Length > 0)
        {
            _pushDefaultsMetatable(lua, type);
            lua.SetMetaTable(table);
        }

        var reader = new ProtobufReader(data);
        while (!reader.End)
        {
            ulong key = reader.ReadVarint();
            int number = (int)(key >> 3), wireType = (int)(key & 7);
            // The second test catches numbers the cast to int would truncate: 4294967297 (2^32 +
            // 1) would otherwise pass as field 1.
            if (number <= 0 || key >> 3 > int.MaxValue)
                throw new ProtobufException($"invalid field number {key >> 3}");
            if (!type.TryGetField(number, out ProtobufField field))
            {
                // The payload has to be consumed even though it is unused, or its bytes would be
                // read as the next tag.
                reader.Skip(wireType);
                continue;
            }
            try
            {
                ReadField(lua, ref reader, table, field, wireType, depth);
            }
            catch (ProtobufException e)
            {
                // Each enclosing level prepends its own field name while the exception unwinds, so
                // the path ends up outermost first.
                throw e.Within(field.Name);
            }
        }
    }

    /// <summary>
    /// Reads one occurrence of a field and leaves the stack as it found it. The table index is
    /// absolute, so it stays valid while values are pushed above it.
    /// </summary>
    void ReadField(Lua lua, ref ProtobufReader reader, int table, ProtobufField field, int wireType, int depth)
    {
        if (field.IsMap)
        {
            Expect(wireType, WireType.LengthDelimited);
            LuaNative.RawGetField(lua, table, field.NameUtf8);
            PushMapEntry(lua, reader.ReadLengthDelimited(), field, depth);
            // The stack holds map table, key, value; RawSet pops the last two. A repeated key
            // overwrites the earlier entry.
            lua.RawSet(-3);
            lua.Pop(1);
        }
        else if (field.IsRepeated)
        {
            LuaNative.RawGetField(lua, table, field.NameUtf8);
            int list = lua.GetTop();
            // Appending starts at the current length because a repeated field may arrive in
            // several pieces: a packed run of three and then a single element fill slots 1 to 4.
            long count = lua.RawLen(list);
            if (wireType == WireType.LengthDelimited && field.IsPackable)
            {
                // A packed run has one length and no tags between its values, so a separate reader
                // bounded to that run decides where it ends.
                var packed = new ProtobufReader(reader.ReadLengthDelimited());
                while (!packed.End)
                {
                    PushValue(lua, ref packed, field, depth);
                    lua.RawSetInteger(list, ++count);
                }
            }
            else
            {
                Expect(wireType, field.WireType);
                PushValue(lua, ref reader, field, depth);
                lua.RawSetInteger(list, ++count);
            }
            lua.Pop(1);
        }
        else
        {
            Expect(wireType, field.WireType);
            PushValue(lua, ref reader, field, depth);
            LuaNative.RawSetField(lua, table, field.NameUtf8);
        }
    }

    /// <summary>
    /// Pushes the key, then the value. An entry may omit either one, so defaults are pushed first
    /// and replaced when the part turns up: an empty entry of an int32 to int32 map gives key 0 and
    /// value 0.
    /// </summary>
    void PushMapEntry(Lua lua, ReadOnlySpan<byte> entry, ProtobufField map, int depth)
    {
        ProtobufField key = map.MapKey!, value = map.MapValue!;
        int top = lua.GetTop();
        PushDefault(lua, key);
        if (value.Type == FieldType.Message)
            lua.NewTable();
        else
            PushDefault(lua, value);
        var reader = new ProtobufReader(entry);
        while (!reader.End)
        {
            ulong tag = reader.ReadVarint();
            int wireType = (int)(tag & 7);
            ProtobufField? field = (tag >> 3) switch { 1 => key, 2 => value, _ => null };
            if (field == null)
            {
                reader.Skip(wireType);
                continue;
            }
            Expect(wireType, field.WireType);
            PushValue(lua, ref reader, field, depth);
            // Tag 1 lands in slot top + 1 (key) and tag 2 in top + 2 (value), whichever order they
            // arrive in. Replace pops the new value, so a duplicate simply wins over the earlier
            // one.
            lua.Replace(top + (int)(tag >> 3));
        }
    }

    /// <summary>
    /// Reads one value without its tag; the caller has already checked the wire type. Groups need
    /// no case, as the ProtobufField constructor rejects them.
    /// </summary>
    void PushValue(Lua lua, ref ProtobufReader reader, ProtobufField field, int depth)
    {
        switch (field.Type)
        {
            case FieldType.Int32:
                // Negative int32 values travel sign-extended to 64 bits; the cast keeps the low 32
                // bits and so restores the sign.
                lua.PushInteger((int)reader.ReadVarint());
                break;
            case FieldType.Int64:
            case FieldType.UInt64:
                lua.PushInteger((long)reader.ReadVarint());
                break;
            case FieldType.UInt32:
                lua.PushInteger((uint)reader.ReadVarint());
                break;
            case FieldType.SInt32:
                uint z32 = (uint)reader.ReadVarint();
                // Undoes zigzag coding, where the low bit carries the sign: 3 gives 1 ^ -1 = -2,
                // and 4 gives 2 ^ 0 = 2.
                lua.PushInteger((int)(z32 >> 1) ^ -(int)(z32 & 1));
                break;
            case FieldType.SInt64:
                ulong z64 = reader.ReadVarint();
                lua.PushInteger((long)(z64 >> 1) ^ -(long)(z64 & 1));
                break;
            case FieldType.Fixed32:
                lua.PushInteger(reader.ReadFixed32());
                break;
            case FieldType.SFixed32:
                lua.PushInteger((int)reader.ReadFixed32());
                break;
            case FieldType.Fixed64:
            case FieldType.SFixed64:
                lua.PushInteger((long)reader.ReadFixed64());
                break;
            case FieldType.Float:
                lua.PushNumber(BitConverter.UInt32BitsToSingle(reader.ReadFixed32()));
                break;
            case FieldType.Double:
                lua.PushNumber(BitConverter.UInt64BitsToDouble(reader.ReadFixed64()));
                break;
            case FieldType.Bool:
                lua.PushBoolean(reader.ReadVarint() != 0);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                LuaNative.PushBytes(lua, reader.ReadLengthDelimited());
                break;
            case FieldType.Enum:
                int number = (int)reader.ReadVarint();
                if (field.Enum!.NameOf(number) is { } name)
                    LuaNative.PushBytes(lua, name);
                else
                    lua.PushInteger(number);
                break;
            case FieldType.Message:
                PushMessage(lua, reader.ReadLengthDelimited(), field.Message!, depth + 1);
                break;
        }
    }

    /// <summary>Pushes the value an absent scalar field reads as.</summary>
    public static void PushDefault(Lua lua, ProtobufField field)
    {
        switch (field.Default)
        {
            case long integer:
                lua.PushInteger(integer);
                break;
            case double real:
                lua.PushNumber(real);
                break;
            case bool flag:
                lua.PushBoolean(flag);
                break;
            case byte[] bytes:
                LuaNative.PushBytes(lua, bytes);
                break;
            default:
                // Default is null for repeated and message fields, which therefore push nil.
                lua.PushNil();
                break;
        }
    }

    /// <summary>
    /// Stops a value from being read in the wrong format, which would also misplace the tags after
    /// it.
    /// </summary>
    static void Expect(int wireType, int expected)
    {
        if (wireType != expected)
            throw new ProtobufException($"wire type {wireType} where {expected} was expected");
    }
}
