/*
 * Runs Lua against live scene objects and checks the result twice: through the values the script
 * returns and, for the line and the modifier, from C# afterwards. Objects reach the script as Lua
 * globals, and the registered "frames" function lets the script step the rig's clock, so trails
 * can record points in the middle of a script.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;
using KernoEngine.Scripting;
using Prismel.Tests.Scripting.Reach;

namespace Prismel.Tests.Effects;

/// <summary>Trails, lines and modifiers as the scripts set them up, through the bridge with the real exposure lists.</summary>
public sealed class EffectScriptTests : IDisposable
{
    readonly ModifierRig _rig = new();
    readonly LuaState _lua = new();

    public EffectScriptTests()
    {
        _lua.Expose(ScriptExposure.Configuration);
        _lua.Register("frames", l =>
        {
            // One script frame is 0.1 s; returning 0 tells Lua that no results were pushed.
            _rig.Frames((int)l.ToInteger(1), 0.1f);
            return 0;
        });
    }

    public void Dispose()
    {
        // The Lua state goes first, while the loop and the objects it refers to still exist.
        _lua.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void ScriptsSetUpTrailsLinesAndModifiersAndClearTrailsInABatch()
    {
        var trails = new[] { new SceneObject("Sword", typeof(TrailRenderer)), new SceneObject("Spear", typeof(TrailRenderer)) };
        var beam = new SceneObject("Beam", typeof(LineRenderer));
        var fade = _rig.Add<AlphaModifier>(_ => { }, materials: ModifierRig.Transparent(Color.White));
        _lua.Globals["sword"] = trails[0];
        _lua.Globals["spear"] = trails[1];
        _lua.Globals["beam"] = beam;
        _lua.Globals["fade"] = fade.SceneObject;

        // Each trail moves one unit a frame for three frames, well over the sword's minimum
        // distance of 0.2, so each records 3 points and the sum is 6. The 0.3 s that pass are
        // shorter than the sword's Time of 0.5, so none of its points expire before the clear
        // brings the sum to 0.
        var results = _lua.DoString("""
            local Vector3 = System.Numerics.Vector3
            local sword = sword:GetComponent(KernoEngine.Rendering.TrailRenderer)
            local spear = spear:GetComponent(KernoEngine.Rendering.TrailRenderer)
            sword.Time = 0.5
            sword.MinVertexDistance = 0.2
            sword.StartWidth = 0.4
            sword.EndWidth = 0.1
            sword.StartColor = { r = 1, g = 0.5, b = 0, a = 1 }
            for i = 1, 3 do
              sword.Transform.Position = Vector3(i, 0, 0)
              spear.Transform.Position = Vector3(0, i, 0)
              frames(1)
            end
            local recorded = sword.PositionCount + spear.PositionCount
            LuaBatchUtils.TrailRendererClear({ sword, spear })

            local line = beam:GetComponent(KernoEngine.Rendering.LineRenderer)
            line.PositionCount = 3
            line:SetPosition(2, Vector3(1, 2, 3))
            line.UseWorldSpace = false
            line.Loop = true
            line.WidthMultiplier = 0.25

            local alpha = fade:GetComponent(Prismel.AlphaModifier)
            alpha.life = 4
            alpha.includeChildren = true
            return recorded, sword.PositionCount + spear.PositionCount, sword.Time, string.format('%.2f', sword.StartWidth), sword.StartColor.g, sword.EndColor.g,
              line:GetPosition(2).z, line.PositionCount, line.Loop, alpha.life, alpha.includeChildren
            """);

        // EndColor.g stays 1 because only StartColor was set, from a plain Lua table. SetPosition
        // counts from zero, so index 2 is the last of three points.
        Assert.Equal("6,0,0.5,0.40,0.5,1,3,3,true,4,true", LuaResults.Join(results));
        var line = beam.GetComponent<LineRenderer>()!;
        Assert.Equal((new Vector3(1, 2, 3), false, 0.25f), (line.GetPosition(2), line.UseWorldSpace, line.WidthMultiplier));
        Assert.Equal(4f, fade.life);
    }

    [Fact]
    public void ClearingTrailsFailsAtAnElementOfAnotherKind()
    {
        _lua.Globals["line"] = new SceneObject("Line", typeof(LineRenderer)).GetComponent<LineRenderer>();
        _lua.Globals["trail"] = new SceneObject("Trail", typeof(TrailRenderer)).GetComponent<TrailRenderer>();

        var error = Assert.ThrowsAny<Exception>(() => _lua.DoString("LuaBatchUtils.TrailRendererClear({ trail, line })"));

        // The reported index counts from zero: the line is the second entry of the Lua table.
        Assert.Contains("element 1 is a LineRenderer", error.Message);
    }
}
