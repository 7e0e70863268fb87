/*
 * Runs Lua snippets against ray casts, a baked navigation mesh and physics triggers, and compares
 * their joined results with an expected text. xUnit builds a new instance for each snippet, so
 * every case gets its own clock, loop and floor, while the Lua state comes from the class fixture
 * and outlives them. The constructor therefore reruns the prelude and registers steps again before
 * the theory method hands the snippet to DoString. Dispose takes the floor and the loop away
 * before the next case.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Navigation;
using KernoEngine.Scripting;

namespace Prismel.Tests.Scripting.Reach;

/// <summary>
/// Physics and navigation reached from Lua through the bridge with the real exposure lists: ray casts into boxes the
/// snippet places, navigation queries on a baked 10 × 10 floor, and a scripted trigger hearing a tagged ball pass.
/// <c>steps(n)</c> runs n frames of one fixed step each.
/// </summary>
public sealed class PhysicsScriptReachTests : IDisposable, IClassFixture<SceneScriptReachTests.ExposedLuaState>
{
    /// <summary>
    /// A box without a layer falls back to 0, the layer the masks in the ray snippets select. near
    /// accepts a deviation below 0.25, so an edge expected at 9.5 may come out at 9.3 but not at
    /// 9.2.
    /// </summary>
    const string Prelude = """
        SceneObject, Vector3 = KernoEngine.Core.SceneObject, System.Numerics.Vector3
        P = KernoEngine.Physics
        function box(name, z, layer)
          local go = SceneObject(name, P.BoxCollider)
          go.Transform.Position, go.Layer = Vector3(0, 0, z), layer or 0
          return go
        end
        function near(a, b) return math.abs(a - b) < 0.25 end
        """;

    readonly ManualClock _clock = new();
    readonly EngineLoop _loop;
    readonly LuaState _lua;

    public PhysicsScriptReachTests(SceneScriptReachTests.ExposedLuaState state)
    {
        // The snippets create scene objects without naming a loop, so this one has to be current
        // before any of them runs.
        _loop = new EngineLoop(_clock).MakeCurrent();
        // The two triangles share the diagonal from corner 0 to corner 2. An agent radius of 0.5
        // keeps the walkable area that far inside the floor, so the navigation ray from x 5 to x
        // 15 is expected to stop near 9.5.
        NavMesh.AddNavMeshData(NavMeshBaker.Bake("floor", [new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0)], [0, 1, 2, 0, 2, 3],
            new NavMeshBuildSettings { AgentRadius = 0.5f, AgentHeight = 2f, AgentClimb = 0.4f }));
        _lua = state.Lua;
        _lua.DoString(Prelude, "physics prelude");
        // The function captures this instance's clock and loop, so it must be registered anew for
        // each case; the one left by the previous case would tick a disposed loop.
        _lua.Register("steps", l =>
        {
            for (var i = 0; i < (int)l.ToInteger(1); i++)
            {
                // Time has to move before the tick, or the frame would see no elapsed time to
                // simulate.
                _clock.Advance(TimeSpan.FromSeconds(0.02));
                _loop.Tick();
            }
            return 0;
        });
    }

    public void Dispose()
    {
        // The mesh data is held statically, so a floor left here would still answer the queries of
        // later tests. The Lua state stays open because the fixture owns it.
        NavMesh.RemoveAllNavMeshData();
        _loop.Dispose();
    }

    /// <summary>
    /// A row holds a chunk name, the Lua source and the joined results. A box centred at z 5 is hit
    /// at 4.5, so a cast limited to 4 finds nothing, and the box on layer 4 at z 3 turns up at 2.5
    /// only under mask -1. The ball starts at x -3 with speed 5 and covers about 6 units in 60
    /// steps of 0.02, so it enters and leaves radius 1.
    /// </summary>
    public static TheoryData<string, string, string> Snippets => new()
    {
        { "RaycastHitRay", """
            box('Near', 5) box('Far', 9) box('Hidden', 3, 4)
            local mask = LuaUtils.LeftOperation({ 0 })
            local ray = LuaUtils.RaycastHitRay(P.Ray(Vector3(0, 0, 0), Vector3(0, 0, 1)), 100, mask)
            local from = LuaUtils.RaycastHitRay(Vector3(0, 0, 12), Vector3(0, 0, -1), mask, 100)
            local short = LuaUtils.RaycastHitRay(Vector3(0, 0, 0), Vector3(0, 0, 1), mask, 4)
            return ray.Transform.SceneObject.Name, ray.Distance, from.Transform.SceneObject.Name, short.Transform == nil
            """, "Near,4.5,Far,true" },
        { "RaycastAllHitRay", """
            box('Near', 5) box('Far', 9) box('Hidden', 3, 4)
            local hits = LuaUtils.RaycastAllHitRay(Vector3(0, 0, 0), Vector3(0, 0, 1), LuaUtils.LeftOperation({ 0 }), 100)
            local all = LuaUtils.RaycastAllHitRay(Vector3(0, 0, 0), Vector3(0, 0, 1), -1, 100)
            return #hits, hits[0].Transform.SceneObject.Name, hits[1].Transform.SceneObject.Name, #all, all[0].Distance
            """, "2,Near,Far,3,2.5" },
        { "NavMeshSamplePosition", """
            local on = LuaUtils.NavMeshSamplePosition(Vector3(3, 1, 3), -1, 2)
            local above = LuaUtils.NavMeshSamplePosition(Vector3(3, 5, 3), -1, 1)
            local outside = LuaUtils.NavMeshSamplePosition(Vector3(20, 0, 20), -1, 1)
            return near(on.x, 3), near(on.y, 0), near(on.z, 3), above.y, outside.x, outside.z
            """, "true,true,true,5,20,20" },
        { "NavMeshRaycast", """
            local stop = LuaUtils.NavMeshRaycast(Vector3(5, 0, 5), Vector3(15, 0, 5), -1)
            local inside = LuaUtils.NavMeshRaycast(Vector3(2, 0, 5), Vector3(7, 0, 5), -1)
            return near(stop.x, 9.5), near(stop.z, 5), near(inside.x, 7)
            """, "true,true,true" },
        { "TableTrigger", """
            local heard = {}
            local trigger = SceneObject('Volume'):AddComponent(TableTrigger)
            trigger.Radius = 1
            trigger.EnterEvent = function(p) heard[#heard + 1] = 'enter ' .. p.Tag .. ' ' .. p.Table.id end
            trigger.ExitEvent = function(p) heard[#heard + 1] = 'exit ' .. p.Tag end
            local ball = SceneObject('Ball', P.BoxCollider, P.Rigidbody, TablePhysical)
            ball.Transform.Position = Vector3(-3, 0, 0)
            local physical = ball:GetComponent(TablePhysical)
            physical.Tag, physical.Table = 'ball', { id = 7 }
            local body = ball:GetComponent(P.Rigidbody)
            body.UseGravity, body.Velocity = false, Vector3(5, 0, 0)
            SceneObject('Plain', P.BoxCollider).Transform.Position = Vector3(0, 1.1, 0)
            steps(60)
            return table.concat(heard, ','), trigger.SceneObject.Layer
            """, "enter ball 7,exit ball,13" },
        { "TableDestruction", """
            local crate = box('Crate', 2, 15)
            local body = crate:AddComponent(P.Rigidbody)
            body.UseGravity = false
            local blast = SceneObject('Blast'):AddComponent(TableDestruction)
            blast:Sector(5, 90, 300)
            local once = body.Velocity.z
            steps(2)
            blast:Destroy()
            steps(2)
            return once, body.Velocity.z, blast:IsNull()
            """, "6,18,true" },
    };

    [Theory]
    [MemberData(nameof(Snippets))]
    public void PhysicsAndNavigationCalledFromLuaAnswerAsTheScriptsExpect(string helper, string snippet, string expected) =>
        Assert.Equal(expected, LuaResults.Join(_lua.DoString(snippet, helper)));
}
