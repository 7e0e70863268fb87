/*
 * Tests agents and scene queries on a walled floor. xUnit builds a new instance per test, so the
 * constructor installs the mesh and Dispose removes it, leaving nothing for the next test. Agents
 * move only as the test loop is stepped frame by frame, which makes distances predictable.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Navigation;
using KernoEngine.Tests.Core;

namespace KernoEngine.Tests.Navigation;

/// <summary>Agents and the scene-wide <see cref="NavMesh"/>, which is one mesh for the process: these tests run one at a time.</summary>
public sealed class NavMeshAgentTests : IDisposable
{
    static readonly Vector3 Start = new(2, 0, 3), Target = new(8, 0, 3);
    /// <summary>
    /// At 0.1 seconds a frame, an agent with speed 2 covers 0.2 units per frame; the distances and
    /// frame limits below rely on this.
    /// </summary>
    readonly TestLoop _loop = new(frameSeconds: 0.1);

    public NavMeshAgentTests() => NavMesh.AddNavMeshData(WalledFloor.Data);

    public void Dispose()
    {
        NavMesh.RemoveAllNavMeshData();
        _loop.Dispose();
    }

    [Fact]
    public void AgentWalksAroundTheWallToItsDestinationAndStops()
    {
        var agent = MakeAgent(speed: 2);
        Assert.True(agent.SetDestination(Target));
        float planned = agent.RemainingDistance;
        // The straight line is 6 units, so a plan longer than 7 proves a detour. The distance is
        // known before any frame has run.
        Assert.True(planned > Vector3.Distance(Start, Target) + 1, $"planned {planned}");
        // The limit allows 20 units of travel; an agent that never arrives fails the HasPath check
        // after the loop instead of hanging.
        for (int frame = 0; frame < 100 && agent.HasPath; frame++)
        {
            _loop.Frames(1);
            Assert.False(WalledFloor.Touches(agent.Transform.Position), $"frame {frame} at {agent.Transform.Position}");
        }
        Assert.False(agent.HasPath);
        Assert.True(Vector3.Distance(Target, agent.Transform.Position) <= WalledFloor.Tolerance, $"ended at {agent.Transform.Position}");
        Assert.Equal(0, agent.RemainingDistance);
        // The arriving frame may itself have moved the agent, so velocity is checked a frame
        // later.
        _loop.Frames(1);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void AgentMovesAtItsSpeedUntilStoppedAndHaltsAtItsStoppingDistance()
    {
        var agent = MakeAgent(speed: 2);
        agent.StoppingDistance = 3;
        agent.SetDestination(Target);
        float planned = agent.RemainingDistance;
        _loop.Frames(1);
        Assert.Equal(planned - 0.2f, agent.RemainingDistance, 3);
        Assert.Equal(2, agent.Velocity.Length(), 3);

        agent.IsStopped = true;
        Vector3 held = agent.Transform.Position;
        _loop.Frames(5);
        Assert.Equal(held, agent.Transform.Position);

        // No new destination is set, so the path has to survive the stop for the agent to finish.
        agent.IsStopped = false;
        _loop.Frames(100);
        Assert.False(agent.HasPath);
        float left = Vector3.Distance(Target, agent.Transform.Position);
        // The agent may step up to 0.2 units past the stopping distance within one frame, hence
        // the looser lower bound.
        Assert.InRange(left, 3 - 0.2f - WalledFloor.Tolerance, 3 + WalledFloor.Tolerance);
    }

    [Fact]
    public void AgentGivenAnUnreachableDestinationStaysPut()
    {
        var agent = MakeAgent(speed: 2);
        Assert.False(agent.SetDestination(new Vector3(40, 0, 3)));
        Assert.False(agent.HasPath);
        _loop.Frames(3);
        Assert.Equal(Start, agent.Transform.Position);
    }

    [Fact]
    public void WithoutAMeshEveryQueryFindsNothing()
    {
        // Undoes the constructor's setup for this test.
        NavMesh.RemoveAllNavMeshData();
        Assert.False(NavMesh.SamplePosition(Start, out var hit, 5, NavMesh.AllAreas));
        // True means the ray was blocked: with no mesh it is reported as hitting at its start.
        Assert.True(NavMesh.Raycast(Start, Target, out hit, NavMesh.AllAreas));
        Assert.Equal(Start, hit.Position);
        var path = new NavMeshPath();
        Assert.False(NavMesh.CalculatePath(Start, Target, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
    }

    [Fact]
    public void TheSceneMeshAnswersLikeTheLoadedMesh()
    {
        using var direct = RuntimeNavMesh.Load(WalledFloor.Data);
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0.5f, 2), out var viaScene, 1, NavMesh.AllAreas));
        direct.SamplePosition(new Vector3(2, 0.5f, 2), out var viaMesh, 1, NavMesh.AllAreas);
        Assert.Equal(viaMesh, viaScene);
        // Adding damaged data must throw and leave the installed mesh answering as before, which
        // the repeated query confirms.
        Assert.Throws<NavMeshException>(() => NavMesh.AddNavMeshData(new NavMeshData("damaged", [1, 2, 3])));
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0.5f, 2), out var afterFailedAdd, 1, NavMesh.AllAreas));
        Assert.Equal(viaMesh, afterFailedAdd);
    }

    /// <summary>An agent at <see cref="Start"/>, past its first frame.</summary>
    NavMeshAgent MakeAgent(float speed)
    {
        var agent = new SceneObject("agent").AddComponent<NavMeshAgent>();
        agent.Transform.Position = Start;
        agent.Speed = speed;
        // Runs a frame with the start position already set, so tests begin with a settled agent.
        _loop.Frames(1);
        return agent;
    }
}
