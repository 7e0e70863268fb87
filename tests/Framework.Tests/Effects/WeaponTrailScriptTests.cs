/*
 * Runs a swing from Lua to check that the exposure lists let scripts reach the trail members they
 * need. The constructor exposes the types and registers a frames function that steps the rig, so
 * one script can start the trail, let time pass and end it. The script's results and the C# object
 * are then compared.
 */
using KernoEngine.Scripting;
using Prismel.WeaponTrail;

namespace Prismel.Tests.Effects;

/// <summary>Scripts drive a trail through its base class, over the bridge with the real exposure lists.</summary>
public sealed class WeaponTrailScriptTests : IDisposable
{
    readonly TrailRig _rig = new();
    readonly LuaState _lua = new();

    public WeaponTrailScriptTests()
    {
        _lua.Expose(ScriptExposure.Configuration);
        // Takes the number of frames as its one argument and returns 0, the count of values handed
        // back to Lua.
        _lua.Register("frames", l =>
        {
            _rig.Frames((int)l.ToInteger(1), 1f / 60);
            return 0;
        });
    }

    public void Dispose()
    {
        // The Lua state goes first, as its globals still refer to objects of the rig.
        _lua.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void AScriptSetsTheHostStartsAndEndsASwing()
    {
        ProceduralSimple trail = _rig.Trail<ProceduralSimple>(t => t.shapePoints = [_rig.Inner, _rig.Outer]);
        _lua.Globals["trail"] = (WeaponTrailBase)trail;
        _lua.Globals["hero"] = _rig.Root;
        _lua.Globals["player"] = _rig.Player;

        var results = _lua.DoString("""
            trail:SetHostInfo(hero.Transform, player)
            player:Play("Swing")
            trail:StartTrail()
            frames(6)
            local during = trail.IsUpdating
            trail:EndTrail()
            trail._time = 2
            return during, trail.IsUpdating, trail._time
            """);

        // The whole number assigned in Lua comes back as a double, while the C# field holds it as
        // a float.
        Assert.Equal([true, false, 2.0], results);
        Assert.Empty(trail.sections);
        Assert.Equal(2f, trail._time);
    }
}
