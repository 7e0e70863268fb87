/*
 * Builds protobuf schemas in code and prepares Lua states that can use them, so the tests need no
 * compiled .proto files. LoginFile and ChatFile describe the messages, Field shortens each field
 * definition, and Set serializes the files into the descriptor bytes that registration takes.
 * NewState adds the native module, serves the Lua wrapper through require and puts both byte
 * arrays in globals. Registration order matters: chat.proto imports login.proto, so login has to
 * come first.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KernoEngine.Scripting;
using KernoEngine.Scripting.Modules;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace KernoEngine.Tests.Scripting;

/// <summary>
/// Hand-built schemas: "login.proto" (proto2, package game) with a <c>Login</c> message covering every scalar type,
/// an enum, a nested message, packed and unpacked repeats, a map and a declared default; and "chat.proto" (proto3)
/// importing it, with a recursive <c>Node</c>.
/// </summary>
static class ProtobufSchemas
{
    /// <summary>
    /// Serialized once and shared by all the tests, so the arrays must not be changed.
    /// </summary>
    public static readonly byte[] Login = Set(LoginFile());
    public static readonly byte[] Chat = Set(ChatFile());

    public static byte[] Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    /// <summary>A state with "protobuf.c", the "protobuf" wrapper from the content folder and both schemas registered.</summary>
    public static LuaState NewState(bool registerSchemas = true)
    {
        var lua = new LuaState();
        ProtobufModule.Register(lua);
        byte[] wrapper = File.ReadAllBytes(WrapperPath());
        // Only the wrapper is served; any other name is reported as missing.
        lua.SetModuleSource(name => name == "protobuf" ? wrapper : null);
        lua.Globals["LOGIN_PB"] = Login;
        lua.Globals["CHAT_PB"] = Chat;
        // The globals are set even when this is skipped, so a test can register the schemas in an
        // order of its own.
        if (registerSchemas)
            lua.DoString("local pb = require 'protobuf' pb.register(LOGIN_PB) pb.register(CHAT_PB)");
        return lua;
    }

    /// <summary>
    /// Walks up from the test output folder until some parent holds content/lua/protobuf.lua, so it
    /// does not depend on the build's folder depth. Parent is null above the root, which ends the
    /// loop.
    /// </summary>
    static string WrapperPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", "lua", "protobuf.lua");
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException("content/lua/protobuf.lua not found above " + AppContext.BaseDirectory);
    }

    static FileDescriptorProto LoginFile()
    {
        var device = new DescriptorProto
        {
            Name = "Device",
            Field = { Field("model", 1, Type.String), Field("memory", 2, Type.Uint32) },
        };
        // On the wire a map is a repeated message with the key in field 1 and the value in field
        // 2. The MapEntry option marks this type as such a pair, and the items field below refers
        // to it.
        var itemsEntry = new DescriptorProto
        {
            Name = "ItemsEntry",
            Options = new MessageOptions { MapEntry = true },
            Field = { Field("key", 1, Type.String), Field("value", 2, Type.Int32) },
        };
        // proto2 packs repeated numbers only when asked. deltas asks for it and friends does not,
        // so both layouts are covered.
        var deltas = Field("deltas", 4, Type.Sint32, Label.Repeated);
        deltas.Options = new FieldOptions { Packed = true };
        var hp = Field("hp", 20, Type.Int32);
        // Descriptors hold defaults as text, whatever the field type.
        hp.DefaultValue = "100";
        var login = new DescriptorProto
        {
            Name = "Login",
            NestedType = { device, itemsEntry },
            Field =
            {
                Field("level", 1, Type.Int32),
                Field("name", 2, Type.String),
                Field("friends", 3, Type.Int64, Label.Repeated),
                deltas,
                Field("job", 5, Type.Enum, typeName: ".game.Job"),
                Field("device", 6, Type.Message, typeName: ".game.Login.Device"),
                Field("history", 7, Type.Message, Label.Repeated, ".game.Login.Device"),
                Field("items", 8, Type.Message, Label.Repeated, ".game.Login.ItemsEntry"),
                Field("u64", 9, Type.Uint64),
                Field("s64", 10, Type.Sint64),
                Field("f32", 11, Type.Fixed32),
                Field("f64", 12, Type.Fixed64),
                Field("sf32", 13, Type.Sfixed32),
                Field("sf64", 14, Type.Sfixed64),
                Field("ratio", 15, Type.Float),
                Field("exact", 16, Type.Double),
                Field("vip", 17, Type.Bool),
                Field("token", 18, Type.Bytes),
                Field("i64", 19, Type.Int64),
                hp,
            },
        };
        // An absent proto2 enum field reads as the first value listed, so job defaults to WARRIOR.
        var job = new EnumDescriptorProto
        {
            Name = "Job",
            Value =
            {
                new EnumValueDescriptorProto { Name = "WARRIOR", Number = 0 },
                new EnumValueDescriptorProto { Name = "MAGE", Number = 1 },
                new EnumValueDescriptorProto { Name = "ARCHER", Number = 2 },
            },
        };
        return new FileDescriptorProto
        {
            Name = "login.proto",
            Package = "game",
            Syntax = "proto2",
            MessageType = { login },
            EnumType = { job },
        };
    }

    /// <summary>
    /// The dependency must repeat the Name given in LoginFile exactly. It is what lets Chat use
    /// .game.Job and .game.Login from the other file. ids needs no option, since proto3 packs
    /// repeated numbers by default, and Node refers to itself to allow chains of any length.
    /// </summary>
    static FileDescriptorProto ChatFile() => new()
    {
        Name = "chat.proto",
        Package = "game",
        Syntax = "proto3",
        Dependency = { "login.proto" },
        MessageType =
        {
            new DescriptorProto
            {
                Name = "Chat",
                Field =
                {
                    Field("ids", 1, Type.Int32, Label.Repeated),
                    Field("job", 2, Type.Enum, typeName: ".game.Job"),
                    Field("sender", 3, Type.Message, typeName: ".game.Login"),
                },
            },
            new DescriptorProto
            {
                Name = "Node",
                Field = { Field("next", 1, Type.Message, typeName: ".game.Node"), Field("v", 2, Type.Int32) },
            },
        },
    };

    /// <summary>
    /// typeName is needed for enum and message fields, written with a leading dot as a full name.
    /// </summary>
    public static FieldDescriptorProto Field(string name, int number, Type type, Label label = Label.Optional, string? typeName = null)
    {
        var field = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label, JsonName = name };
        // The generated setter throws on null, so scalar fields leave TypeName unset.
        if (typeName != null)
            field.TypeName = typeName;
        return field;
    }
}
