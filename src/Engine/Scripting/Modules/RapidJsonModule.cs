/*
 * Converts between JSON text and Lua values for scripts. Open creates two named metatables in the
 * Lua registry, then the module table; decode and the marking functions look those metatables up
 * by name, so they depend on Open having run. Decode drives a Utf8JsonReader through the recursive
 * PushValue, which leaves one Lua value per JSON value on the stack. Encode does the reverse with
 * WriteValue and WriteTable calling each other, and WriteTable picks array or object from the
 * metatable's __jsontype or, without one, from the keys.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using KeraLua;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting.Modules;

/// <summary>
/// The "rapidjson" module over System.Text.Json. <c>decode(text)</c> builds tables; JSON null decodes to the
/// sentinel <c>rapidjson.null</c> (a light userdata), so array positions and object keys survive.
/// Decoded arrays and objects carry a metatable whose <c>__jsontype</c> keeps an empty one's kind;
/// <c>rapidjson.array(t)</c> and <c>rapidjson.object(t)</c> set it. <c>encode(value[, options])</c> writes a table
/// whose keys are exactly 1..n as an array and any other as an object (an empty plain table is an object unless
/// <c>options.empty_table_as_array</c>); <c>options.pretty</c> indents. Both return (nil, message) on failure.
/// </summary>
sealed class RapidJsonModule
{
    const string ArrayMeta = "rapidjson.array";
    const string ObjectMeta = "rapidjson.object";
    const int MaxDepth = 128;

    /// <summary>
    /// SkipValidation leaves well-formed nesting to WriteTable, which pairs its start and end
    /// calls. The relaxed encoder writes most non-ASCII text as it is instead of as escapes.
    /// </summary>
    static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };
    static readonly JsonWriterOptions Indented = Compact with { Indented = true };

    readonly LuaState _state;

    public RapidJsonModule(LuaState state) => _state = state;

    public int Open(Lua lua)
    {
        NewKindMetatable(lua, ArrayMeta, "array");
        NewKindMetatable(lua, ObjectMeta, "object");
        lua.NewTable();
        int module = lua.GetTop();
        SetFunction(lua, module, "decode"u8, Decode);
        SetFunction(lua, module, "encode"u8, Encode);
        SetFunction(lua, module, "array"u8, l => MarkKind(l, ArrayMeta));
        SetFunction(lua, module, "object"u8, l => MarkKind(l, ObjectMeta));
        // Light userdata compare by address, so the zero pointer pushed here equals the one
        // PushValue pushes for null, and WriteValue recognises it.
        lua.PushLightUserData(IntPtr.Zero);
        LuaNative.RawSetField(lua, module, "null"u8);
        return 1;
    }

    static void NewKindMetatable(Lua lua, string name, string kind)
    {
        // NewMetaTable pushes the existing table if the name is already registered, so a second
        // Open in one state just sets the same field again.
        lua.NewMetaTable(name);
        LuaNative.PushString(lua, kind);
        LuaNative.RawSetField(lua, lua.GetTop() - 1, "__jsontype"u8);
        lua.Pop(1);
    }

    void SetFunction(Lua lua, int table, ReadOnlySpan<byte> name, LuaCallback function)
    {
        _state.PushFunction(lua, function);
        LuaNative.RawSetField(lua, table, name);
    }

    /// <summary>
    /// Marks the given table in place, replacing any metatable it had, and returns it; without an
    /// argument it marks a new one. A wrong type throws instead of going through Fail, so the
    /// script sees a Lua error.
    /// </summary>
    static int MarkKind(Lua lua, string meta)
    {
        if (lua.Type(1) is LuaType.Nil or LuaType.None)
        {
            lua.SetTop(0);
            lua.NewTable();
        }
        else if (lua.Type(1) != LuaType.Table)
            throw new ArgumentException("expected a table");
        lua.SetTop(1);
        lua.GetMetaTable(meta);
        lua.SetMetaTable(1);
        return 1;
    }

    static int Decode(Lua lua)
    {
        if (lua.Type(1) != LuaType.String)
            return Fail(lua, "decode expects a string");
        try
        {
            var reader = new Utf8JsonReader(LuaNative.ToBytes(lua, 1), new JsonReaderOptions { MaxDepth = MaxDepth });
            if (!reader.Read())
                return Fail(lua, "empty JSON text");
            PushValue(lua, ref reader);
            if (reader.Read())
                return Fail(lua, $"unexpected data after the JSON value at byte {reader.TokenStartIndex}");
            return 1;
        }
        catch (JsonException e)
        {
            return Fail(lua, e.Message);
        }
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last one, EndObject,
    /// EndArray or the scalar itself, with one Lua value pushed. The container loops rely on that
    /// to read on to the next name, element or end.
    /// </summary>
    static void PushValue(Lua lua, ref Utf8JsonReader reader)
    {
        // An object level keeps its table and the pending key on the stack while the child is
        // built, so room is claimed anew at each depth.
        if (!lua.CheckStack(4))
            throw new JsonException("JSON nested too deeply");
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                lua.NewTable();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    LuaNative.PushString(lua, reader.GetString()!);
                    reader.Read();
                    PushValue(lua, ref reader);
                    lua.RawSet(-3);
                }
                lua.GetMetaTable(ObjectMeta);
                lua.SetMetaTable(-2);
                break;
            case JsonTokenType.StartArray:
                lua.NewTable();
                long i = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    PushValue(lua, ref reader);
                    lua.RawSetInteger(-2, ++i);
                }
                lua.GetMetaTable(ArrayMeta);
                lua.SetMetaTable(-2);
                break;
            case JsonTokenType.String:
                LuaNative.PushString(lua, reader.GetString()!);
                break;
            case JsonTokenType.Number:
                // TryGetInt64 accepts plain integers within 64 bits: 5 becomes a Lua integer,
                // while 5.0, 1e3 and 9223372036854775808 become floats.
                if (reader.TryGetInt64(out long integer))
                    lua.PushInteger(integer);
                else
                    lua.PushNumber(reader.GetDouble());
                break;
            case JsonTokenType.True:
                lua.PushBoolean(true);
                break;
            case JsonTokenType.False:
                lua.PushBoolean(false);
                break;
            default:
                lua.PushLightUserData(IntPtr.Zero);
                break;
        }
    }

    static int Encode(Lua lua)
    {
        bool pretty = false, emptyAsArray = false;
        if (lua.Type(2) == LuaType.Table)
        {
            pretty = Flag(lua, 2, "pretty"u8);
            emptyAsArray = Flag(lua, 2, "empty_table_as_array"u8);
        }
        // Follows the option reads because it discards the options table. With no argument it
        // fills index 1 with nil, so encode() writes null.
        lua.SetTop(1);
        var buffer = new ArrayBufferWriter<byte>();
        try
        {
            // The writer must be disposed before WrittenSpan is read, since disposal flushes its
            // pending bytes into the buffer.
            using (var writer = new Utf8JsonWriter(buffer, pretty ? Indented : Compact))
                WriteValue(lua, writer, 1, 0, emptyAsArray);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return Fail(lua, e.Message);
        }
        LuaNative.PushBytes(lua, buffer.WrittenSpan);
        return 1;
    }

    static bool Flag(Lua lua, int table, ReadOnlySpan<byte> key)
    {
        LuaNative.RawGetField(lua, table, key);
        bool value = lua.ToBoolean(-1);
        lua.Pop(1);
        return value;
    }

    /// <summary>
    /// index must be absolute, as nested calls push values and a negative index would then point
    /// elsewhere.
    /// </summary>
    static void WriteValue(Lua lua, Utf8JsonWriter writer, int index, int depth, bool emptyAsArray)
    {
        switch (lua.Type(index))
        {
            case LuaType.Nil:
            case LuaType.LightUserData when lua.ToUserData(index) == IntPtr.Zero:
                writer.WriteNullValue();
                break;
            case LuaType.Boolean:
                writer.WriteBooleanValue(lua.ToBoolean(index));
                break;
            case LuaType.Number:
                if (lua.IsInteger(index))
                    writer.WriteNumberValue(lua.ToInteger(index));
                else if (double.IsFinite(lua.ToNumber(index)))
                    writer.WriteNumberValue(lua.ToNumber(index));
                else
                    throw new ArgumentException("cannot encode a non-finite number");
                break;
            case LuaType.String:
                writer.WriteStringValue(LuaNative.ToBytes(lua, index));
                break;
            case LuaType.Table:
                // The outermost table comes in at depth 0, so 128 nested levels pass and the 129th
                // throws, which is also what ends a table that contains itself.
                if (depth >= MaxDepth || !lua.CheckStack(4))
                    throw new ArgumentException("table nested too deeply (a cycle?)");
                WriteTable(lua, writer, index, depth + 1, emptyAsArray);
                break;
            default:
                throw new ArgumentException($"cannot encode a {lua.TypeName(index)} value");
        }
    }

    static void WriteTable(Lua lua, Utf8JsonWriter writer, int index, int depth, bool emptyAsArray)
    {
        long length = ArrayLength(lua, index, out long count);
        string? kind = DeclaredKind(lua, index);
        // A declared kind wins. Otherwise {10, 20} has largest key 2 and 2 keys, so it is an
        // array; {[1]=10, [3]=30} has largest key 3 but 2 keys, so it is an object; a string key
        // makes length -1, which never equals count.
        bool asArray = kind == "array" || (kind == null && (count > 0 ? length == count : emptyAsArray));
        if (asArray)
        {
            writer.WriteStartArray();
            for (long i = 1; i <= length; i++)
            {
                // Raw read: a gap in a declared array comes back as nil and is written as null,
                // which keeps later positions.
                lua.RawGetInteger(index, i);
                WriteValue(lua, writer, lua.GetTop(), depth, emptyAsArray);
                lua.Pop(1);
            }
            writer.WriteEndArray();
            return;
        }
        writer.WriteStartObject();
        lua.PushNil();
        // Next replaces the key on top with the following pair, so the loop pops the value and
        // leaves the key. Member order is Lua's traversal order, which is not defined.
        while (lua.Next(index))
        {
            int value = lua.GetTop();
            switch (lua.Type(value - 1))
            {
                case LuaType.String:
                    writer.WritePropertyName(LuaNative.ToBytes(lua, value - 1));
                    break;
                case LuaType.Number:
                    // A copy, since converting the key itself in place would break the traversal.
                    lua.PushCopy(value - 1);
                    writer.WritePropertyName(LuaNative.ToBytes(lua, -1));
                    lua.Pop(1);
                    break;
                default:
                    throw new ArgumentException($"cannot encode a {lua.TypeName(value - 1)} key");
            }
            WriteValue(lua, writer, value, depth, emptyAsArray);
            lua.Pop(1);
        }
        writer.WriteEndObject();
    }

    /// <summary>The largest n with keys 1..n all present when every key is a positive integer; <paramref name="count"/> is the number of keys.</summary>
    static long ArrayLength(Lua lua, int index, out long count)
    {
        // Counting goes on after a non-integer key, as the caller needs the full count. With keys
        // distinct and positive, the largest key equals the count exactly when they run 1..n
        // without a gap.
        count = 0;
        long max = 0;
        bool integral = true;
        lua.PushNil();
        while (lua.Next(index))
        {
            count++;
            if (integral && lua.IsInteger(-2) && lua.ToInteger(-2) > 0)
                max = Math.Max(max, lua.ToInteger(-2));
            else
                integral = false;
            lua.Pop(1);
        }
        return integral ? max : -1;
    }

    static string? DeclaredKind(Lua lua, int index)
    {
        if (!lua.GetMetaTable(index))
            return null;
        LuaNative.RawGetField(lua, lua.GetTop(), "__jsontype"u8);
        string? kind = LuaNative.ToString(lua, -1);
        // Two values to drop, the field and the metatable; GetMetaTable pushes nothing when it
        // returns false.
        lua.Pop(2);
        return kind;
    }

    static int Fail(Lua lua, string message)
    {
        lua.PushNil();
        LuaNative.PushString(lua, message);
        return 2;
    }
}
