/*
 * Tests the Lua protobuf codec against itself and against bytes written by Google.Protobuf. Every
 * test takes its state from ProtobufSchemas.NewState; scripts then encode, decode or register
 * through the wrapper 'protobuf', which raises errors, or the native 'protobuf.c', which returns
 * nil and a message. For the byte comparisons, Write collects hand-written wire data from a
 * CodedOutputStream. The remaining tests cover defaults, error messages with field paths, nesting
 * depth and the rules for registering schemas.
 */
using Google.Protobuf;
using static Google.Protobuf.WireFormat;

namespace KernoEngine.Tests.Scripting;

public class ProtobufTests
{
    [Fact]
    public void RoundTripKeepsEveryFieldType()
    {
        using var lua = ProtobufSchemas.NewState();
        // The inputs sit at the limits of their types and mix accepted forms: job is given once by
        // name and once as the number 2, and level as the float 9.0. rawget bypasses any
        // metatable, so it shows that unknown_key was really dropped and not hidden behind a
        // default.
        object?[] r = lua.DoString("""
            local pb = require 'protobuf'
            local t = pb.decode("game.Login", pb.encode("game.Login", {
              level = -7, name = "勇者", friends = { 1, math.maxinteger, math.mininteger }, deltas = { -1, 0, 300, -2147483648 },
              job = "MAGE", device = { model = "pc", memory = 4294967295 }, history = { { model = "a" }, { memory = 2 } },
              items = { sword = 3, shield = -1 }, u64 = -1, s64 = math.mininteger, f32 = 4294967295, f64 = -1,
              sf32 = -2147483648, sf64 = math.mininteger, ratio = 1.5, exact = 0.1, vip = true, token = "\0\255\1",
              i64 = 5000000000, hp = 0, unknown_key = "ignored" }))
            local c = pb.decode("game.Chat", pb.encode("game.Chat", { ids = { 1, 2, 3 }, job = 2, sender = { level = 9.0 } }))
            return t.level, t.name, table.concat(t.friends, ","), table.concat(t.deltas, ","), t.job,
              t.device.model, t.device.memory, #t.history, t.history[1].model, t.history[2].memory, t.history[2].model,
              t.items.sword, t.items.shield, t.u64, t.s64, t.f32, t.f64, t.sf32, t.sf64, t.ratio, t.exact, t.vip,
              t.token == "\0\255\1", t.i64, t.hp, rawget(t, "unknown_key"),
              table.concat(c.ids, ","), c.job, c.sender.level
            """);
        // Lua integers are signed, so an unsigned 64-bit field set to -1 reads back as -1, while
        // the 32-bit 4294967295 fits and stays positive. The second history entry never set model,
        // so it reads as an empty string.
        Assert.Equal(new object?[]
        {
            -7L, "勇者", $"1,{long.MaxValue},{long.MinValue}", "-1,0,300,-2147483648", "MAGE",
            "pc", 4294967295L, 2L, "a", 2L, "",
            3L, -1L, -1L, long.MinValue, 4294967295L, -1L, -2147483648L, long.MinValue, 1.5, 0.1, true,
            true, 5000000000L, 0L, null,
            "1,2,3", "ARCHER", 9L,
        }, r);
    }

    [Fact]
    public void DecodesBytesWrittenByGoogleProtobuf()
    {
        // Built on its own because an embedded message is preceded by its length. WriteBytes adds
        // that prefix further down.
        byte[] device = Write(o =>
        {
            o.WriteTag(1, WireType.LengthDelimited);
            o.WriteString("phone");
            o.WriteTag(2, WireType.Varint);
            o.WriteUInt32(8);
        });
        // One map entry, with key "gem" in field 1 and value 7 in field 2.
        byte[] entry = Write(o =>
        {
            o.WriteTag(1, WireType.LengthDelimited);
            o.WriteString("gem");
            o.WriteTag(2, WireType.Varint);
            o.WriteInt32(7);
        });
        byte[] bytes = Write(o =>
        {
            o.WriteTag(1, WireType.Varint);
            o.WriteInt32(-5);
            o.WriteTag(2, WireType.LengthDelimited);
            o.WriteString("勇者");
            // friends arrive both unpacked and packed, deltas (declared packed) unpacked.
            o.WriteTag(3, WireType.Varint);
            o.WriteInt64(10);
            o.WriteTag(3, WireType.LengthDelimited);
            // A packed block starts with its size in bytes, not its count. 20 takes one byte and a
            // negative int64 always takes ten, so the length is 11.
            o.WriteLength(CodedOutputStream.ComputeInt64Size(20) + CodedOutputStream.ComputeInt64Size(-30));
            o.WriteInt64(20);
            o.WriteInt64(-30);
            o.WriteTag(4, WireType.Varint);
            // Sint32 uses zigzag coding, so -3 is sent as 5 in a single byte.
            o.WriteSInt32(-3);
            o.WriteTag(5, WireType.Varint);
            o.WriteEnum(2);
            // Fields 99 and 98 are not in the schema. With two different wire types they check
            // that the decoder steps over unknown data and still reads what follows.
            o.WriteTag(99, WireType.Fixed32);
            o.WriteFixed32(123);
            o.WriteTag(98, WireType.LengthDelimited);
            o.WriteString("skipped");
            o.WriteTag(6, WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(device));
            o.WriteTag(8, WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(entry));
            o.WriteTag(10, WireType.Varint);
            o.WriteSInt64(-9);
            o.WriteTag(16, WireType.Fixed64);
            o.WriteDouble(2.25);
        });
        byte[] chat = Write(o =>
        {
            o.WriteTag(2, WireType.Varint);
            // No job has the number 7, so the decoder must hand back the number instead of a name.
            o.WriteEnum(7);
        });

        using var lua = ProtobufSchemas.NewState();
        lua.Globals["BYTES"] = bytes;
        lua.Globals["CHAT"] = chat;
        // The second decode writes the type name with a leading dot, which has to work like the
        // plain form.
        object?[] r = lua.DoString("""
            local pb = require 'protobuf'
            local t = pb.decode("game.Login", BYTES)
            local c = pb.decode(".game.Chat", CHAT)
            return t.level, t.name, table.concat(t.friends, ","), table.concat(t.deltas, ","), t.job, t.device.model,
              t.device.memory, t.items.gem, t.s64, t.exact, t.hp, t.vip, t.token, t.u64, #t.history, c.job, c.sender
            """);
        // The three friends from both layouts join into one list in arrival order. Fields that
        // were never sent give defaults, such as 100 for hp, while an absent message is nil.
        Assert.Equal(new object?[] { -5L, "勇者", "10,20,-30", "-3", "ARCHER", "phone", 8L, 7L, -9L, 2.25, 100L, false, "", 0L, 0L, 7L, null }, r);
    }

    [Fact]
    public void EncodesTheBytesGoogleProtobufWrites()
    {
        // The arrays are compared byte by byte, so fields must be written here in ascending number
        // order, as the encoder does.
        byte[] expectedLogin = Write(o =>
        {
            o.WriteTag(1, WireType.Varint);
            o.WriteInt32(-5);
            o.WriteTag(2, WireType.LengthDelimited);
            o.WriteString("勇者");
            // friends is not packed, so the tag is repeated before each value.
            o.WriteTag(3, WireType.Varint);
            o.WriteInt64(10);
            o.WriteTag(3, WireType.Varint);
            o.WriteInt64(20);
            o.WriteTag(4, WireType.LengthDelimited);
            // The zigzag forms are 5 and 800, which take one and two bytes, so the packed length
            // is 3.
            o.WriteLength(CodedOutputStream.ComputeSInt32Size(-3) + CodedOutputStream.ComputeSInt32Size(400));
            o.WriteSInt32(-3);
            o.WriteSInt32(400);
            o.WriteTag(5, WireType.Varint);
            o.WriteEnum(2);
            o.WriteTag(6, WireType.LengthDelimited);
            // The tag takes 1 byte and the string 202, two of them for its own length, which makes
            // 203. Being above 127, that needs a two-byte varint, so multi-byte lengths are tested
            // too.
            o.WriteLength(CodedOutputStream.ComputeTagSize(1) + CodedOutputStream.ComputeStringSize(new string('x', 200)));
            o.WriteTag(1, WireType.LengthDelimited);
            o.WriteString(new string('x', 200));
            o.WriteTag(10, WireType.Varint);
            o.WriteSInt64(-9);
            o.WriteTag(16, WireType.Fixed64);
            o.WriteDouble(2.25);
        });
        byte[] expectedChat = Write(o =>
        {
            o.WriteTag(1, WireType.LengthDelimited);
            // Three values of one byte each, packed without any option because chat.proto is
            // proto3.
            o.WriteLength(3);
            o.WriteInt32(1);
            o.WriteInt32(2);
            o.WriteInt32(3);
        });

        using var lua = ProtobufSchemas.NewState();
        // Lua does not define the order of table keys, so the expected bytes only match if the
        // encoder goes by field number and not by table order.
        lua.DoString("""
            local pb = require 'protobuf'
            LOGIN = pb.encode("game.Login", { level = -5, name = "勇者", friends = { 10, 20 }, deltas = { -3, 400 },
              job = "ARCHER", device = { model = string.rep("x", 200) }, s64 = -9, exact = 2.25 })
            CHAT = pb.encode("game.Chat", { ids = { 1, 2, 3 } })
            """);
        Assert.Equal(expectedLogin, lua.Globals.Get<byte[]>("LOGIN"));
        Assert.Equal(expectedChat, lua.Globals.Get<byte[]>("CHAT"));
    }

    [Fact]
    public void AbsentFieldsReadAsDefaults()
    {
        using var lua = ProtobufSchemas.NewState();
        // Empty input is a valid message with nothing set. pairs lists only the repeated and map
        // fields, so those tables really exist, while rawget finds no hp even though t.hp gives
        // 100. The keys are sorted because pairs has no fixed order.
        object?[] r = lua.DoString("""
            local pb = require 'protobuf'
            local t = pb.decode("game.Login", "")
            local keys = {}
            for k in pairs(t) do keys[#keys + 1] = k end
            table.sort(keys)
            local d = pb.default("game.Login")
            return t.level, t.name, t.job, t.hp, t.vip, t.ratio, t.u64, #t.friends, t.device, table.concat(keys, ","),
              rawget(t, "hp"), d.hp, d.job, pb.enum_id("game.Job", "ARCHER"), #pb.encode("game.Login", t)
            """);
        // The last 0 is the encoded length: defaults that were only read are not written back.
        Assert.Equal(new object?[] { 0L, "", "WARRIOR", 100L, false, 0.0, 0L, 0L, null, "deltas,friends,history,items",
            null, 100L, "WARRIOR", 2L, 0L }, r);
    }

    /// <summary>
    /// In the byte strings a tag is the field number times 8 plus the wire type. 8 is level as a
    /// varint with no value after it; 18 is name, claiming 5 bytes where 2 follow; 10 is level with
    /// wire type 2; 50 is device, whose single byte 16 starts memory and then ends. 243 1 decodes
    /// to 243, wire type 3, a group. The long run of 255 has 11 bytes where a varint may have 10.
    /// </summary>
    [Theory]
    [InlineData("c.encode('game.Nope', {})", "encode game.Nope: unknown message type 'game.Nope'")]
    [InlineData("c.decode('game.Nope', '')", "unknown message type 'game.Nope'")]
    [InlineData("c.encode('game.Login', 'text')", "expected a table to encode, got string")]
    [InlineData("c.encode('game.Login', { level = 'x' })", "level: expected an integer, got string")]
    [InlineData("c.encode('game.Login', { level = 2^31 })", "level: 2147483648 is out of range for int32")]
    [InlineData("c.encode('game.Login', { level = 1.5 })", "level: expected an integer, got 1.5")]
    [InlineData("c.encode('game.Login', { history = { {}, { memory = -1 } } })", "history[2].memory: -1 is out of range for uint32")]
    [InlineData("c.encode('game.Login', { friends = 3 })", "friends: expected a table, got number")]
    [InlineData("c.encode('game.Login', { job = 'KING' })", "job: 'KING' is not a value of game.Job")]
    [InlineData("c.encode('game.Login', { device = 5 })", "device: expected a table, got number")]
    [InlineData("c.encode('game.Login', { items = { gem = 'x' } })", "items[gem]: expected an integer, got string")]
    [InlineData("c.encode('game.Login', { vip = 1 })", "vip: expected a boolean, got number")]
    [InlineData("c.encode('game.Login', { name = 7 })", "name: expected a string, got number")]
    [InlineData("c.decode('game.Login', '\\8')", "decode game.Login: level: truncated varint")]
    [InlineData("c.decode('game.Login', '\\18\\5ab')", "name: length 5 runs past the end of the data")]
    [InlineData("c.decode('game.Login', '\\10\\1x')", "level: wire type 2 where 0 was expected")]
    [InlineData("c.decode('game.Login', '\\50\\1\\16')", "device.memory: truncated varint")]
    [InlineData("c.decode('game.Login', '\\243\\1')", "groups are not supported")]
    [InlineData("c.decode('game.Login', '\\0')", "invalid field number 0")]
    [InlineData("c.decode('game.Login', '\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1')", "varint longer than 10 bytes")]
    [InlineData("c.decode('game.Login', 5)", "expected a string of bytes, got number")]
    [InlineData("c.enum_id('game.Job', 'KING')", "'KING' is not a value of game.Job")]
    [InlineData("c.enum_id('game.Nope', 'KING')", "unknown enum type 'game.Nope'")]
    [InlineData("c.register('garbage')", "register: not a serialized FileDescriptorSet")]
    public void FailuresReturnNilAndMessageAndTheWrapperRaises(string call, string expected)
    {
        using var lua = ProtobufSchemas.NewState();
        // The same call runs twice. The native module is called directly, then load compiles the
        // text again with the leading c. turned into pb. for the wrapper. The long brackets keep
        // quotes and backslashes as they are, so escapes such as \8 are read only by the inner
        // compile.
        object?[] r = lua.DoString($"""
            local c = require 'protobuf.c'
            local value, message = {call}
            local ok, raised = pcall(load("local pb = require 'protobuf' return " .. ([==[{call}]==]):gsub("^c%.", "pb.")))
            return value, message, ok, raised
            """);
        Assert.Null(r[0]);
        // The native call returns nil and the message. The wrapper has to raise an error
        // containing the same text.
        Assert.Contains(expected, r[1] as string);
        Assert.Equal(false, r[2]);
        Assert.Contains(expected, r[3] as string);
    }

    [Fact]
    public void RecursiveTypesNestDeeplyButCyclesFail()
    {
        using var lua = ProtobufSchemas.NewState();
        // The chain has 61 nodes, with v from 0 to 60, and must survive a round trip whole. A
        // table that contains itself has no end, so only the encoder's depth limit stops it.
        object?[] r = lua.DoString("""
            local c = require 'protobuf.c'
            local head = { v = 0 }
            local node = head
            for i = 1, 60 do node.next = { v = i } node = node.next end
            local t = c.decode("game.Node", c.encode("game.Node", head))
            local deepest = 0
            while t.next do t = t.next deepest = t.v end
            local cycle = {}
            cycle.next = cycle
            local _, message = c.encode("game.Node", cycle)
            return deepest, message
            """);
        Assert.Equal(60L, r[0]);
        // The path to the failing field is cut short with an ellipsis, so the message keeps its
        // start and its reason without listing every level.
        Assert.EndsWith("…: message nested too deeply (a cycle?)", r[1] as string);
        Assert.StartsWith("encode game.Node: next.next.", r[1] as string);
    }

    [Fact]
    public void RegistrationNeedsImportsAndSurvivesFailures()
    {
        using var lua = ProtobufSchemas.NewState(registerSchemas: false);
        // The calls run in a deliberate order: chat before its import fails, login succeeds, and
        // ten bytes of chat fail to parse. Login must still work after that failure, chat must
        // then register, and registering login a second time must be accepted.
        object?[] r = lua.DoString("""
            local c = require 'protobuf.c'
            local _, missing = c.register(CHAT_PB)
            local first = c.register(LOGIN_PB)
            local broken = c.register(string.sub(CHAT_PB, 1, 10))
            local login = c.decode("game.Login", c.encode("game.Login", { level = 3 })).level
            local second = c.register(CHAT_PB)
            local again = c.register(LOGIN_PB)
            return missing, first, broken, login, second, again, c.decode("game.Chat", c.encode("game.Chat", { job = "MAGE" })).job
            """);
        Assert.Equal(new object?[] { "register: 'chat.proto' imports 'login.proto', which is not registered", true, null, 3L, true, true, "MAGE" }, r);
    }

    /// <summary>
    /// Disposing the CodedOutputStream flushes its buffer, so it has to happen before ToArray;
    /// otherwise the last bytes could be missing.
    /// </summary>
    static byte[] Write(Action<CodedOutputStream> write)
    {
        var stream = new MemoryStream();
        using (var output = new CodedOutputStream(stream, leaveOpen: true))
            write(output);
        return stream.ToArray();
    }
}
