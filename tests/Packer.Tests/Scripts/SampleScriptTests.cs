/*
 * Checks the sample game's Lua modules from C#: that they compile, that the self-checks and
 * helpers give exact results, and that Launch loads the whole set. EveryModuleCompiles reads the
 * source files straight from the content folder; the other tests get their modules through the
 * packages held in the shared Scripts field. Each test creates and disposes its own LuaState, so a
 * module loaded or patched in one does not reach the next. Tests that require Launch start from
 * LaunchState, which must fill in the globals before the first require.
 */
using KernoEngine.Core;
using KernoEngine.Scripting;

namespace KernoPacker.Tests.Scripts;

/// <summary>The sample game's start-up scripts, run from their packages in a plain Lua state (no core, no framework).</summary>
public sealed class SampleScriptTests
{
    /// <summary>
    /// Shared by the tests because building it packs and descrambles both packages. Only the entry
    /// bytes are shared; Lua state comes fresh from NewState.
    /// </summary>
    private static readonly SampleScripts Scripts = new();

    /// <summary>
    /// A state where Launch's modules find what they read while being required: the engine classes, exposed, and
    /// the framework's class tables, standing empty (this project does not reference the framework).
    /// </summary>
    private static LuaState LaunchState()
    {
        // The caller owns the returned state and must dispose it. Launch is not required here, so
        // a test can still choose the environment it runs in.
        var lua = Scripts.NewState();
        // A module that begins to read another engine class while it is being required needs that
        // class added to this list.
        lua.Expose(new LuaExposure { CallableTypes = [typeof(Log), typeof(KernoEngine.Core.Time), typeof(KernoEngine.UI.Text), typeof(KernoEngine.Tweening.Ease),
            typeof(KernoEngine.Rendering.RenderSettings), typeof(KernoEngine.Rendering.AmbientMode), typeof(System.Numerics.Vector3),
            typeof(KernoEngine.Physics.QueryTriggerInteraction), typeof(KernoEngine.Animation.WrapMode), typeof(KernoEngine.Input.Input),
            typeof(KernoEngine.Graphics.Material), typeof(KernoEngine.Particles.MinMaxCurve),
            typeof(KernoEngine.Core.Application), typeof(KernoEngine.Audio.AudioListener), typeof(KernoEngine.Rendering.Camera),
            typeof(KernoEngine.Networking.WebRequest), typeof(KernoEngine.Networking.WebRequestResult),
            typeof(KernoEngine.Input.Key), typeof(KernoEngine.UI.InputField), typeof(KernoEngine.UI.Image), typeof(KernoEngine.UI.Toggle),
            typeof(KernoEngine.UI.Slider), typeof(KernoEngine.Navigation.NavMesh), typeof(KernoEngine.Navigation.NavMeshAgent),
            typeof(KernoEngine.Rendering.Renderer), typeof(KernoEngine.UI.RectTransformUtility), typeof(KernoEngine.UI.ScrollRect),
            typeof(KernoEngine.Graphics.Texture2D), typeof(KernoEngine.Graphics.Sprite), typeof(KernoEngine.Core.Color32), typeof(SceneObject),
            typeof(KernoEngine.Rendering.Light), typeof(KernoEngine.Rendering.LightmapSettings), typeof(KernoEngine.Graphics.LightmapEncoding),
            typeof(KernoEngine.Rendering.Volume), typeof(KernoEngine.Rendering.VolumeProfile), typeof(KernoEngine.Rendering.SkySettings),
            typeof(KernoEngine.Rendering.SkyMode), typeof(KernoEngine.Particles.ParticleSystem),
            typeof(KernoEngine.Animation.AnimationCurve), typeof(KernoEngine.Animation.Keyframe)],
            NoAllocationTypes = [typeof(KernoEngine.Core.Color32)] });
        // Indexing nil raises an error in Lua, so the outer tables count as much as the inner
        // ones: reading Corvane.UI.CorvButton needs both Corvane and Corvane.UI to be tables.
        lua.DoString("Corvane = { UI = { CorvButton = {}, CorvaneTools = {} } } AssetDataPath = { ChannelStatus = 1 } UIAniComponent = {} UIPolygonBuilder = {} "
            + "Prismel = { GraphicsSetup = {}, GraphicsManager = {}, PostEffectsManager = {}, ShaderCache = {}, RoleVision = {}, WeaponTrail = { ProceduralSimple = {} }, LightningAsset = {} }");
        return lua;
    }

    /// <summary>
    /// One test case per .lua file found on disk, named by its path relative to the content folder,
    /// so a new module is covered without an edit here.
    /// </summary>
    public static TheoryData<string> Modules() => [.. SampleScripts.ModuleFiles()];

    [Theory]
    [MemberData(nameof(Modules))]
    public void EveryModuleCompiles(string file)
    {
        // A bare state is enough because load only compiles the chunk and never runs it; no
        // require is executed. The file goes in as raw bytes, which avoids quoting the source
        // inside Lua code.
        using var lua = new LuaState();
        lua.Globals["SOURCE"] = File.ReadAllBytes(Path.Combine(SampleScripts.ContentFolder, file));

        // On success load returns only the chunk, so err is nil and arrives as null. On a syntax
        // error err holds the message, prefixed with the file name given after '='.
        var result = lua.DoString("local chunk, err = load(SOURCE, '=" + file + "') return err");

        Assert.Null(result[0]);
    }

    [Fact]
    public void StartUpChecks_PassForJsonProtobufAndLpeg_FromThePackages()
    {
        using var lua = Scripts.NewState();

        // Flattens each check into two results, "name=ok" and its detail, so three checks give six
        // values in the order Run lists them.
        var result = lua.DoString("""
            local out = {}
            for _, r in ipairs(require("boot/SelfCheck").Run()) do
              out[#out + 1] = r.name .. "=" .. tostring(r.ok)
              out[#out + 1] = r.detail
            end
            return table.unpack(out)
            """);

        // The protobuf detail is a byte count that may vary, so result[3] is compared with itself
        // here and its form is checked by the pattern below.
        Assert.Equal(new object?[] { "json round trip=true", "equal", "protobuf round trip=true", result[3], "lpeg pattern=true", "equal" }, result);
        Assert.Matches("^[0-9]+ bytes$", (string)result[3]!);
    }

    [Theory]
    [InlineData("return SelfCheck.Json()", "json")]
    [InlineData("return SelfCheck.Protobuf()", "protobuf")]
    [InlineData("return SelfCheck.Lpeg()", "lpeg")]
    public void AChecksFailure_IsReportedNotRaised(string call, string broken)
    {
        using var lua = Scripts.NewState();
        // Each native module is swapped for one whose round trip loses data.
        lua.DoString(broken switch
        {
            "json" => "local j = require 'rapidjson' local d = j.decode j.decode = function(t) local v = d(t) v.level = 31 return v end",
            "protobuf" => "local p = require 'protobuf' local d = p.decode p.decode = function(n, b) local v = d(n, b) v.scores[2] = 5 return v end",
            _ => "local l = require 'lpeg' local m = l.match l.match = function(p, s) return m(p, s .. ',gold:1') end",
        });

        // SelfCheck is required only after the swap. Lua keeps one table per loaded module, so it
        // receives the altered function even if it copies it to a local while loading.
        var result = lua.DoString("SelfCheck = require 'boot/SelfCheck' " + call);

        Assert.Equal(false, result[0]);
        Assert.False(string.IsNullOrEmpty(result[1] as string));
    }

    [Fact]
    public void Descriptor_RejectsAnUnknownFieldType_NamingTheField()
    {
        using var lua = Scripts.NewState();

        // pcall turns the Lua error into the values false and message. The exact comparison below
        // also requires that the message carries no "chunk:line:" prefix, which error adds to
        // strings by default.
        var result = lua.DoString("""
            return pcall(require("proto/Descriptor").FileDescriptorSet,
              { file = "x.proto", package = "x", messages = { { name = "M", fields = { { name = "hp", number = 1, type = "int31" } } } } })
            """);

        Assert.Equal(false, result[0]);
        Assert.Equal("field hp: unknown type 'int31'", result[1]);
    }

    /// <summary>
    /// In the first row the tick at 0.0 only opens the interval. The ticks 0.3, 0.6, 0.9 and 1.0
    /// make 4 frames in 1.0 s, a rate of 4.00; then 1.2 and 2.5 make 2 frames in 1.5 s, a rate of
    /// 1.33. The tick at 2.6 is too early for another report. In the second row 5.999 falls just
    /// short of a second, so the report comes at 6.0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.0, 0.3, 0.6, 0.9, 1.0, 1.2, 2.5, 2.6 }, "1.0:4:4.00;2.5:2:1.33")]
    [InlineData(new[] { 5.0, 5.999, 6.0, 6.5 }, "6.0:2:2.00")]
    [InlineData(new[] { 0.0, 0.5 }, "")]
    public void FrameCounter_ReportsAtMostOncePerSecond(double[] times, string reports)
    {
        using var lua = Scripts.NewState();
        lua.Globals["TIMES"] = times;

        // TIMES is a .NET array, hence the zero-based loop and Length. Tick returns nil for frames
        // when no report is due, while counter.total counts every tick, including the first.
        var result = lua.DoString("""
            local counter = require("boot/FrameCounter").new(1)
            local out = {}
            for i = 0, TIMES.Length - 1 do
              local frames, rate = counter:Tick(TIMES[i])
              if frames then out[#out + 1] = string.format("%.1f:%d:%.2f", TIMES[i], frames, rate) end
            end
            return table.concat(out, ";"), counter.total
            """);

        Assert.Equal(new object?[] { reports, (long)times.Length }, result);
    }

    [Fact]
    public void RequiringLaunch_LoadsEveryModule_AndDefinesTheCallbacksTheCoreLooksUp()
    {
        // Names assigned under env stay in env, while names it lacks are looked up in the real
        // globals through __index. The callback check below uses the same env, so it finds a
        // function in either table.
        using var lua = LaunchState();
        var env = lua.NewTable();
        var meta = lua.NewTable();
        meta["__index"] = lua.Globals;
        env.SetMetatable(meta);

        lua.DoString("require 'Launch'", "Launch", env);

        // Turns entry names back into require names: "Assets/Script/Lua/ui/Main.bytes" becomes
        // "ui/Main", but "Assets/Script/Config/Texts.bytes" keeps its folder and becomes
        // "Config/Texts". The ordinal order has to match table.sort below, as the two lists are
        // compared as joined strings.
        var expected = Scripts.Code.Keys.Select(k => k["Assets/Script/Lua/".Length..^".bytes".Length])
            .Concat(Scripts.Config.Keys.Select(k => k["Assets/Script/".Length..^".bytes".Length]))
            .Order(StringComparer.Ordinal);
        // package.loaded also holds the standard libraries, so only names with a slash and the two
        // listed ones are kept. Another packaged module without a slash in its name must be added
        // to this filter, or the lists will differ.
        var loaded = (string)lua.DoString("""
            local names = {}
            for name in pairs(package.loaded) do if name:find("/") or name == "Launch" or name == "protobuf" then names[#names + 1] = name end end
            table.sort(names)
            return table.concat(names, ",")
            """)[0]!;
        Assert.Equal(string.Join(",", expected), loaded);
        foreach (var name in new[] { "LaunchStart", "LaunchUpdate", "LaunchLateUpdate", "LaunchCommand", "OnLowMemory", "PlaySound" })
            Assert.True(lua.DoString($"return type({name}) == 'function'", "check", env)[0] is true, name);
    }

    [Fact]
    public void LaunchCommand_LogsThePauseState_ThroughTheEngineLog()
    {
        using var lua = LaunchState();
        lua.DoString("require 'Launch'");
        var lines = new List<string>();
        // The event is static, so messages logged elsewhere in the process arrive here too,
        // possibly on other threads; hence the prefix filter and the lock. The finally block
        // detaches the handler so that it does not outlive the test.
        void Capture(string text, string stack, LogType type)
        {
            if (text.StartsWith("LaunchCommand:", StringComparison.Ordinal)) lock (lines) lines.Add(text);
        }
        Log.MessageReceived += Capture;
        try
        {
            lua.DoString("LaunchCommand('ApplicationPause', true) LaunchCommand('ApplicationPause', false)");
        }
        finally
        {
            Log.MessageReceived -= Capture;
        }

        Assert.Equal(["LaunchCommand: ApplicationPause true", "LaunchCommand: ApplicationPause false"], lines);
    }
}
