/*
 * Runs Lua snippets in a fresh LuaState and compares what they return to C#, to pin down how the
 * rapidjson module decodes, encodes and reports failure.
 */
using KernoEngine.Scripting;

namespace KernoEngine.Tests.Scripting;

public class RapidJsonTests
{
    [Fact]
    public void DecodeBuildsTablesWithNullSentinel()
    {
        using var lua = new LuaState();
        object?[] r = lua.DoString("""
            local json = require "rapidjson"
            local t = json.decode('{"name":"剑","level":3,"rate":0.5,"tags":["a",null,"c"],"ok":true,"none":null}')
            return t.name, t.level, t.rate, #t.tags, t.tags[2] == json.null, t.tags[3], t.ok, t.none == json.null
            """);
        // Lua integers arrive as long and floats as double. The length is 3 because json.null
        // fills the slot where a nil would leave a hole.
        Assert.Equal(new object?[] { "剑", 3L, 0.5, 3L, true, "c", true, true }, r);
    }

    [Fact]
    public void EncodeTellsArraysFromObjectsAndRoundTrips()
    {
        using var lua = new LuaState();
        object?[] r = lua.DoString("""
            local json = require "rapidjson"
            local list = json.encode({ 1, 2, "x", json.null })
            local obj = json.encode({ [1] = 1, [3] = 3 })
            local empty = json.encode({})
            local emptyArray = json.encode({}, { empty_table_as_array = true })
            local marked = json.encode(json.array())
            local back = json.encode(json.decode('{"a":[],"b":{}}'))
            local nested = json.decode(json.encode({ inner = { v = 1.25 } }))
            return list, obj:find('"3":3') ~= nil, empty, emptyArray, marked, back:find('"a":%[%]') ~= nil, nested.inner.v
            """);
        // Keys 1 and 3 leave a gap, so that table becomes an object with string names. An empty
        // table gives {} unless the option, json.array() or decoding from [] marks it as an array.
        Assert.Equal(new object?[] { "[1,2,\"x\",null]", true, "{}", "[]", "[]", true, 1.25 }, r);
    }

    [Theory]
    [InlineData("return json.decode('{\"a\":')")]
    [InlineData("return json.decode('[1] 2')")]
    [InlineData("return json.encode({ f = print })")]
    [InlineData("local t = {} t.self = t return json.encode(t)")]
    [InlineData("return json.encode({ [true] = 1 })")]
    public void FailuresReturnNilAndMessage(string code)
    {
        using var lua = new LuaState();
        object?[] r = lua.DoString("local json = require 'rapidjson'\n" + code);
        // Failure comes back as nil plus a message; a raised Lua error would leave DoString as an
        // exception before this check.
        Assert.Null(r[0]);
        Assert.False(string.IsNullOrEmpty(r[1] as string));
    }
}
