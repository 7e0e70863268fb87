/*
 * Gives Lua scripts protobuf encoding and decoding driven by schemas they load at run time. Open
 * builds the module table, whose functions share one schema, encoder and decoder, so a type must
 * have come in through register before the others can find it. Arguments sit at stack index 1 and
 * 2, results are left on top, and the returned int tells Lua how many to take. Metatables for
 * defaults are built on first use, held in the Lua registry through a reference kept on the
 * message type, and released by the next successful register.
 */
using KeraLua;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting.Modules;

/// <summary>
/// The "protobuf.c" module: <c>register(bytes)</c> adds a serialized <c>FileDescriptorSet</c> (dependencies
/// included or registered before); <c>encode(type, table)</c> gives the message bytes; <c>decode(type, bytes)</c>
/// gives a table; <c>enum_id(enum, name)</c> gives a value's number; <c>defaults(type)</c> gives the metatable
/// through which decoded tables read absent scalar fields. Every function returns (nil, message) on failure.
/// Type names are full names, with or without the leading dot.
/// </summary>
public sealed class ProtobufModule
{
    public const string Name = "protobuf.c";

    readonly LuaState _state;
    readonly ProtobufSchema _schema = new();
    readonly ProtobufEncoder _encoder = new();
    readonly ProtobufDecoder _decoder;

    ProtobufModule(LuaState state)
    {
        _state = state;
        // The decoder gets the same method that serves defaults(type), so both reach one cached
        // metatable per message type.
        _decoder = new ProtobufDecoder(PushDefaultsMetatable);
    }

    /// <summary>Makes <c>require "protobuf.c"</c> available in <paramref name="state"/>, with a schema of its own.</summary>
    public static void Register(LuaState state) => state.AddModule(Name, new ProtobufModule(state).Open);

    int Open(Lua lua)
    {
        lua.NewTable();
        int module = lua.GetTop();
        SetFunction(lua, module, "register"u8, RegisterSchema);
        SetFunction(lua, module, "encode"u8, Encode);
        SetFunction(lua, module, "decode"u8, Decode);
        SetFunction(lua, module, "enum_id"u8, EnumId);
        SetFunction(lua, module, "defaults"u8, Defaults);
        return 1;
    }

    void SetFunction(Lua lua, int table, ReadOnlySpan<byte> name, LuaCallback function)
    {
        _state.PushFunction(lua, function);
        LuaNative.RawSetField(lua, table, name);
    }

    int RegisterSchema(Lua lua)
    {
        if (lua.Type(1) != LuaType.String)
            return Fail(lua, "register expects the bytes of a FileDescriptorSet");
        // Taken before the relink, because a successful Register swaps in new type objects and the
        // references held by the old ones could no longer be reached.
        ProtobufMessageType[] previous = [.. _schema.MessageTypes];
        try
        {
            _schema.Register(LuaNative.ToBytes(lua, 1));
        }
        catch (ProtobufException e)
        {
            return Fail(lua, "register: " + e.Message);
        }
        // Runs after success only: a failed Register keeps the old types in use, and their
        // references must stay valid. Unref drops the registry's hold; Lua tables that already
        // carry such a metatable keep it alive.
        foreach (ProtobufMessageType type in previous)
        {
            if (type.DefaultsMetatableRef != 0)
                lua.Unref(LuaRegistry.Index, type.DefaultsMetatableRef);
        }
        lua.PushBoolean(true);
        return 1;
    }

    int Encode(Lua lua)
    {
        string typeName = LuaNative.ToString(lua, 1) ?? "";
        try
        {
            ProtobufMessageType type = _schema.Message(typeName);
            if (lua.Type(2) != LuaType.Table)
                throw new ProtobufException($"expected a table to encode, got {lua.TypeName(lua.Type(2))}");
            lua.SetTop(2);
            LuaNative.PushBytes(lua, _encoder.Encode(lua, 2, type));
            return 1;
        }
        catch (ProtobufException e)
        {
            return Fail(lua, $"encode {typeName}: {e.Message}");
        }
    }

    int Decode(Lua lua)
    {
        string typeName = LuaNative.ToString(lua, 1) ?? "";
        try
        {
            ProtobufMessageType type = _schema.Message(typeName);
            if (lua.Type(2) != LuaType.String)
                throw new ProtobufException($"expected a string of bytes, got {lua.TypeName(lua.Type(2))}");
            lua.SetTop(2);
            _decoder.Decode(lua, LuaNative.ToBytes(lua, 2), type);
            return 1;
        }
        catch (ProtobufException e)
        {
            return Fail(lua, $"decode {typeName}: {e.Message}");
        }
    }

    int EnumId(Lua lua)
    {
        string typeName = LuaNative.ToString(lua, 1) ?? "";
        string valueName = LuaNative.ToString(lua, 2) ?? "";
        try
        {
            ProtobufEnumType type = _schema.Enum(typeName);
            if (!type.TryGetNumber(valueName, out int number))
                throw new ProtobufException($"'{valueName}' is not a value of {type.FullName}");
            lua.PushInteger(number);
            return 1;
        }
        catch (ProtobufException e)
        {
            return Fail(lua, e.Message);
        }
    }

    int Defaults(Lua lua)
    {
        try
        {
            PushDefaultsMetatable(lua, _schema.Message(LuaNative.ToString(lua, 1) ?? ""));
            return 1;
        }
        catch (ProtobufException e)
        {
            return Fail(lua, e.Message);
        }
    }

    /// <summary>
    /// Leaves one value on the stack, the metatable itself and not a copy, so a script that changes
    /// it affects later uses of that type. A reference of 0 means not built yet, which works
    /// because Lua's reference numbers for non-nil values are positive.
    /// </summary>
    static void PushDefaultsMetatable(Lua lua, ProtobufMessageType type)
    {
        if (type.DefaultsMetatableRef == 0)
        {
            lua.NewTable();
            lua.NewTable();
            // The outer table, at defaults - 1, becomes the metatable; the inner one, at defaults,
            // collects the default values and ends up as its __index.
            int defaults = lua.GetTop();
            foreach (ProtobufField field in type.Defaulted)
            {
                ProtobufDecoder.PushDefault(lua, field);
                LuaNative.RawSetField(lua, defaults, field.NameUtf8);
            }
            LuaNative.RawSetField(lua, defaults - 1, "__index"u8);
            type.DefaultsMetatableRef = lua.Ref(LuaRegistry.Index);
        }
        lua.RawGetInteger(LuaRegistry.Index, type.DefaultsMetatableRef);
    }

    /// <summary>
    /// Returning 2 makes Lua take the top two values, so anything an interrupted encode or decode
    /// left beneath them is ignored.
    /// </summary>
    static int Fail(Lua lua, string message)
    {
        lua.PushNil();
        LuaNative.PushString(lua, message);
        return 2;
    }
}
