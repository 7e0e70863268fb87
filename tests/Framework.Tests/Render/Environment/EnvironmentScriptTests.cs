/*
 * Runs short Lua snippets against the environment tools and compares their joined results with
 * fixed strings. The constructor exposes the types, runs the prelude, builds the objects the
 * snippets need, publishes them as globals and ticks the loop once; then the theory runs one
 * snippet. The test framework makes a new instance for each row, so what one snippet does to the
 * wall or the rock does not reach the next.
 */
using System.Numerics;
using KernoEngine.Audio;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Scripting;
using Prismel.Tests.Render.Shaders;
using Prismel.Tests.Scripting.Reach;

namespace Prismel.Tests.Render.Environment;

/// <summary>The environment tools as the scripts call them, through the bridge with the real exposure lists.</summary>
[Collection(StaticState.Name)]
public sealed class EnvironmentScriptTests : IDisposable
{
    /// <summary>
    /// The snippets rely on these short names. Rounding to two decimals in fmt lets floats be
    /// compared as text.
    /// </summary>
    const string Prelude = """
        Vector3, Color = System.Numerics.Vector3, KernoEngine.Core.Color
        P = Prismel
        function fmt(v) return string.format("%.2f", v) end
        """;

    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();
    readonly LuaState _lua = new();
    /// <summary>
    /// The unique name keeps test runs that overlap from sharing a file.
    /// </summary>
    readonly string _tgaPath = Path.Combine(Path.GetTempPath(), $"script-{Guid.NewGuid():N}.tga");

    public EnvironmentScriptTests()
    {
        _lua.Expose(ScriptExposure.Configuration);
        _lua.DoString(Prelude, "prelude");
        var view = new SceneObject("View").AddComponent<Camera>();
        view.FieldOfView = 90;
        // A square target gives the view an aspect ratio of 1, on which the fitted shadow planes
        // depend.
        view.TargetTexture = new RenderTexture(64, 64, 0);
        _lua.Globals["view"] = view;
        _lua.Globals["shadow"] = new SceneObject("Shadow").AddComponent<Camera>();
        var rock = new SceneObject("Rock", typeof(MeshRenderer)) { Layer = LayerUtil.Scene };
        rock.Transform.Position = new Vector3(0, 0, 50);
        var lod = rock.AddComponent<DistanceLOD>();
        // With the rock at z 50, a camera at z 2 is 48 away and hides it, while one at z 45 is 5
        // away and shows it.
        lod.distance = 20;
        _lua.Globals["rock"] = lod;
        var wall = new SceneObject("Wall", typeof(MeshRenderer));
        wall.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(ShaderFixtures.Make(ShaderFixtures.Unique("Air")));
        _lua.Globals["wall"] = wall.AddComponent<AirWall>();
        var birds = new SceneObject("Birds", typeof(AudioSource));
        // 16000 samples at 8000 per second last two seconds. With both gaps at 4 the next play
        // time is 2 + 4 = 6.
        birds.GetComponent<AudioSource>()!.Clip = AudioClip.Create("birds", 2 * 8000, 1, 8000);
        _lua.Globals["birds"] = birds.AddComponent<SceneAudio>();
        // TGA stores blue first, so the bytes 30, 20, 10 must be read as red 10, green 20, blue
        // 30; 24 bits hold no alpha, which comes back as 255.
        File.WriteAllBytes(_tgaPath, TgaFile.Uncompressed(1, 1, 24, [30, 20, 10]));
        _lua.Globals["tga"] = _tgaPath;
        _loop.Tick();
    }

    public void Dispose()
    {
        // The script state goes first, while the loop behind the objects in its globals still
        // exists.
        _lua.Dispose();
        _loop.Dispose();
        File.Delete(_tgaPath);
    }

    /// <summary>
    /// A row holds a name, the chunk and its expected results joined by commas. In the air wall row
    /// a time of 0.5 gives radius 0.5, hence scale 2 and offset -0.5.
    /// </summary>
    public static TheoryData<string, string, string> Snippets => new()
    {
        { "shadow fit", "P.ShadowBuilder():BuildSSM(view, shadow, 1, 10, 1) return fmt(shadow.NearClipPlane), fmt(shadow.FarClipPlane)", "-14.50,4.50" },
        { "distance cull", """
            local culler = P.DistanceCuller() culler:Init(view) culler:AddLOD(rock)
            view.Transform.Position = Vector3(0, 0, 2) culler:DoCull()
            local far = rock.SceneObject.Layer
            view.Transform.Position = Vector3(0, 0, 45) culler:DoCull()
            return far, rock.SceneObject.Layer
            """, "31,10" },
        { "air wall", """
            wall.radius = KernoEngine.Animation.AnimationCurve.Linear(0, 1, 1, 0)
            wall.time = 0.5 wall:UpdateMaterial()
            return fmt(wall.maskTexST.x), fmt(wall.maskTexST.z)
            """, "2.00,-0.50" },
        { "ambient gap", "birds.minGap, birds.maxGap = 4, 4 birds:Play() return fmt(birds.nextPlayTime)", "6.00" },
        { "lightmap", "local c = P.TextureUtility.DecodeLightmap(Color(1, 1, 1, 1)) return fmt(c.r), fmt(c.a)", "34.49,34.49" },
        { "water", """
            local so = KernoEngine.Core.SceneObject("Lake")
            local water = so:AddComponent(P.Water)
            water.reflectionType = P.ReflectionType.Planar water:Init()
            local on = water.planarReflections.Enabled
            water.reflectionType = P.ReflectionType.ScreenSpace water:Init()
            local scale = P.PlanarReflections.GetScaleValue(P.PlanarReflections.ResolutionMulltiplier.Quarter)
            return on, water.planarReflections.Enabled, fmt(scale), P.UnderWater.IsUnderWater
            """, "true,false,0.25,false" },
        { "tga", "local t = P.TextureUtility.LoadTGA(tga) local p = t:GetPixel(0, 0) return t.Width, p.R, p.G, p.B, p.A", "1,10,20,30,255" },
    };

    /// <summary>
    /// The row's name is also passed as the chunk name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Snippets))]
    public void ScriptsUseTheEnvironmentTools(string name, string chunk, string expected) =>
        Assert.Equal(expected, LuaResults.Join(_lua.DoString(chunk, name)));
}
