/*
 * Drives the download of remaining files during play from Lua through HotFixManager, against a
 * scene serving two files that are not held locally. The scene first runs the update up to the
 * core; then a Lua state queues one file, requests the other with a function, and starts the rest.
 * Answers are compared as comma-joined text before and after the downloads.
 */
using KernoEngine.Scripting;
using Prismel.Tests.HotFix;
using static Prismel.Tests.HotFix.UpdateScene;

namespace Prismel.Tests.Scripting.Reach;

[Collection(StaticState.Name)]
public sealed class UpdateScriptReachTests
{
    [Fact]
    public async Task PlayAndDownloadIsDrivenFromLuaWithAFunctionForTheFetchedFile()
    {
        var kept = File("Lua/Main.lua", "print('main')");
        Resource[] later = [File("Bundles/Far1.ab", "far 1", local: false), File("Bundles/Far2.ab", "far 2", local: false)];
        await using var scene = await StartAsync(1001460);
        scene.Ship(1001457, true, kept);
        scene.Serve([kept, .. later]);
        StartUpdate();
        scene.UntilCore();
        using var lua = new LuaState();
        lua.Expose(ScriptExposure.Configuration);
        lua.Globals["far1"] = later[0].Name;
        lua.Globals["far2"] = later[1].Name;

        var before = lua.DoString("""
            local m = HotFixManager.GetInstance()
            m:LuaPlayAndDownEvent(function(code) failed = code end)
            m:SequenceHoxFixFile(far1) m:ContinuePlayDown() m:RepUpdateRes()
            m:LoadHoxFixFile(far2, function(evt, bytes) got = evt .. ':' .. bytes end)
            return m:GetHotFixPlayAndDowneSumCount(), m:GetHotFixPlayAndDownLeftCount(), m:IsHoxFixComplete(), m:IsHotFixFile(far1),
              m:HoxFixTotalSize(), m:ExcludeSequenceSize(), m:ExcludeSequenceTotalSize(), m:GetPlayDownLvL(3), m:IsMaJia(far1),
              HotFixManager.GetSizeString(2048), m.RoleLv
            """);
        // Both files are still left, and their bodies "far 1" and "far 2" have five bytes each,
        // hence the total of 10.
        Assert.Equal("2,2,false,true,10,0,10,10,false,2KB,2", LuaResults.Join(before));

        // far2 arrives before StartPlayAndDown is called; its function receives evt 0 and the
        // body.
        scene.Until(() => lua.Globals["got"] is not null);
        Assert.Equal("0:far 2", lua.Globals["got"]);
        lua.DoString("HotFixManager.GetInstance():StartPlayAndDown(3)");
        scene.Until(() => lua.DoString("return HotFixManager.GetInstance():IsHoxFixComplete()")[0] is true);
        // A nil in failed shows that the function given to LuaPlayAndDownEvent recorded no code.
        var after = lua.DoString("local m = HotFixManager.GetInstance() return m:IsHoxFixPlayAndDown(), m:GetHotFixPlayAndDownLeftCount(), m:IsHotFixFile(far1), failed");
        Assert.Equal("false,0,false,nil", LuaResults.Join(after));
    }
}
