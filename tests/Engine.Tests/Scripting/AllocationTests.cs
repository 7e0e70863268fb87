using KernoEngine.Scripting;

namespace KernoEngine.Tests.Scripting;

public class AllocationTests
{
    [Theory]
    [InlineData("HotPath.Add(i, 0.5)")]
    [InlineData("HotPath.Count(i, 2, 3)")]
    [InlineData("HotPath.Scale(v, 2)")]
    [InlineData("HotPath.Dim(c, true)")]
    [InlineData("HotPath.Spin(q)")]
    [InlineData("HotPath.Toggle(GadgetFlags.Lit | GadgetFlags.Hot, GadgetFlags.Hot)")]
    [InlineData("HotPath.Bump(s)")]
    public void CallsWithNumbersEnumsAndValueTypesDoNotAllocate(string call)
    {
        using LuaState lua = ScriptHost.Create();
        lua.DoString($$"""
            v, c, q, s = Vector3(1, 2, 3), { r = 1, g = 0.5, b = 0.25, a = 1 }, { x = 0, y = 0, z = 0, w = 2 }, Stamp(1, 2)
            function frame(n) local r for i = 1, n do r = {{call}} end return r end
            """);
        using LuaFunctionRef frame = lua.GetFunction("frame")!;
        frame.Call(1000);

        long before = GC.GetAllocatedBytesForCurrentThread();
        frame.Call(20000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotNull(lua.DoString("return frame(1)")[0]);
    }
}
