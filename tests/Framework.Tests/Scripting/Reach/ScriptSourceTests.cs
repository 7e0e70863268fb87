/*
 * Checks that once the core has started, Lua's require finds no module on disk. Each theory case
 * offers one place: a script in the working folder, a script in a folder put on package.path, or a
 * C library on package.cpath. The call runs under pcall, so a refusal comes back as false and a
 * message, and a planted file is deleted even when an assertion fails.
 */
using System.Runtime.InteropServices;
using Prismel.Tests.Launch;

namespace Prismel.Tests.Scripting.Reach;

[Collection(StaticState.Name)]
public sealed class ScriptSourceTests
{
    static readonly string SystemLuaModules =
        $"/usr/lib/{(RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "aarch64" : "x86_64")}-linux-gnu/lua/5.4/?.so";

    public static TheoryData<string> Places => ["working folder", "beside the data folder", "C module on package.cpath"];

    [Theory]
    [MemberData(nameof(Places))]
    public void AfterStartUpRequireFindsNothingOnDisk(string place)
    {
        using var core = new CoreFixture();
        core.StartUp();
        var name = "disk_module_" + Guid.NewGuid().ToString("N")[..8];
        var file = place switch
        {
            "working folder" => Path.Combine(Directory.GetCurrentDirectory(), name + ".lua"),
            "beside the data folder" => Path.Combine(core.Folder, name + ".lua"),
            _ => null,
        };
        if (file is not null) File.WriteAllText(file, "return 'from disk'");
        try
        {
            // The lpeg case clears preload and loaded first, because require would otherwise
            // return the module held there without searching cpath.
            var code = place switch
            {
                "working folder" => $"return pcall(require, '{name}')",
                "beside the data folder" => $"package.path = '{core.Folder}/?.lua;' .. package.path return pcall(require, '{name}')",
                _ => $"package.preload.lpeg, package.loaded.lpeg = nil, nil package.cpath = '{SystemLuaModules};' .. package.cpath return pcall(require, 'lpeg')",
            };

            var result = core.Lua(code);

            Assert.Equal(false, result[0]);
            Assert.Contains("not found", (string)result[1]!);
        }
        finally
        {
            if (file is not null) File.Delete(file);
        }
    }
}
