using KernoTestSupport;
using KernoDevServices.GameServer;
using KernoDevServices.Hosting;
using KernoEngine.Core;
using KernoEngine.Scripting;
using Prismel.Tests.Net;

namespace Prismel.Tests.Scripting.SampleNet;

/// <summary>
/// The sample's net module in a Lua state set up as the core sets up its own, on a live engine loop whose frames
/// pump the connection before the module's update, as the core's frame does; its log lines are recorded.
/// </summary>
sealed class GameNetRig : IDisposable
{
    public const string Tag = "GameNet: ";

    /// <summary>Lua errors name the failing line of a content module this way ("net/Protocol:14:").</summary>
    const string ScriptPosition = "net/";

    readonly LiveLoop _live = new();
    readonly LuaState _lua;
    readonly ClientSocket _socket = ClientSocket.GetInstance();
    readonly LogCapture _log = new(Tag);
    readonly LogCapture _scriptErrors = new(ScriptPosition);
    readonly List<GameService> _servers = [];

    public GameNetRig()
    {
        StaticState.Reset();
        _lua = new LuaState();
        _lua.Expose(ScriptExposure.Configuration);
        _lua.SetModuleSource(ContentModules.Read);
        Module = (LuaTable)_lua.DoString("return require 'net/GameNet'", "GameNetRig")[0]!;
    }

    public LuaTable Module { get; }

    /// <summary>The module's log lines without their tag, in order.</summary>
    public IReadOnlyList<string> Lines => [.. _log.Lines.Select(l => l.Text[(l.Text.IndexOf(Tag, StringComparison.Ordinal) + Tag.Length)..])];

    /// <summary>Lines of the module above the info level, and failures of its callbacks.</summary>
    public IReadOnlyList<string> Complaints => [.. _log.Lines.Where(l => l.Type != LogType.Log).Select(l => l.Text)];

    /// <summary>Errors and exceptions raised in the sample's net scripts (a failed callback included).</summary>
    public IReadOnlyList<string> ScriptErrors => [.. _scriptErrors.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text)];

    /// <summary>Starts a game server on <paramref name="port"/> (0: a free one) and points the client at it; stopped with the rig.</summary>
    public GameService StartServer(int port = 0)
    {
        var server = new GameService(DevServiceOptions.Development);
        server.StartAsync(port, CancellationToken.None).GetAwaiter().GetResult();
        _servers.Add(server);
        ServerConfig.ChangeServerInfo(server.Host, server.Port);
        return server;
    }

    /// <summary>Starts the module with the options given as Lua table fields, and the frames that drive it.</summary>
    public void Start(string options)
    {
        _lua.DoString("require('net/GameNet').Start { " + options + " }", "GameNetRig");
        var frame = new SceneObject("CoreFrame").AddComponent<CoreFrame>();
        frame.Lua = _lua;
        frame.Socket = _socket;
        frame.NetUpdate = Module.GetFunction("Update");
    }

    /// <summary>Runs frames until the module has logged <paramref name="line"/>.</summary>
    public void RunUntilLogged(string line, double seconds = 15) => RunUntil(() => Lines.Contains(line), seconds);

    /// <summary>Runs frames until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, double seconds = 15) => _live.Until(done, seconds);

    public void Dispose()
    {
        _socket.OnDestroy();
        foreach (var server in _servers) server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _log.Dispose();
        _scriptErrors.Dispose();
        _live.Dispose();
        _lua.Dispose();
    }

    sealed class CoreFrame : Behaviour
    {
        public LuaState? Lua { get; set; }
        public ClientSocket? Socket { get; set; }
        public LuaFunctionRef? NetUpdate { get; set; }

        protected override void Update()
        {
            Socket?.Run();
            NetUpdate?.Call();
        }

        protected override void LateUpdate() => Lua?.ReleaseUnused();
    }
}
