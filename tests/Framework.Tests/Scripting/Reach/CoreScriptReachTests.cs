/*
 * Runs Lua snippets inside a started core and compares their joined results with an expected
 * string. The constructor starts the core, opens a loopback server and registers the helper
 * functions, and the theory then runs one snippet from Snippets with the core's script table as
 * its environment. Serve runs on a pool thread beside the test, playing the game server, and
 * passes the frames it sees back through the _received queue.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Prismel.Tests.Launch;

namespace Prismel.Tests.Scripting.Reach;

/// <summary>
/// The core, connection and SDK operations called from the started core's own script table, as the scripts call them
/// (the entry module's globals, such as its trace and command list, are in the global table).
/// <c>wait(expr)</c> runs frames until the Lua expression holds; <c>sdkCalls()</c> lists what the SDK was asked since
/// the snippet began.
/// </summary>
[Collection(StaticState.Name)]
public sealed class CoreScriptReachTests : IDisposable
{
    readonly CoreFixture _core = new();
    /// <summary>
    /// Port 0 lets the system choose a free port, so test runs cannot collide on a fixed one.
    /// </summary>
    readonly TcpListener _server = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Filled by the server task and read by received() on the test's side, hence a concurrent
    /// queue.
    /// </summary>
    readonly ConcurrentQueue<string> _received = new();
    readonly string _previousWorkingFolder = ProjectSetting.WorkingFolder;

    public CoreScriptReachTests()
    {
        _core.StartUp();
        // Start-up may call the SDK as well. Clearing the list here leaves only the snippet's own
        // calls for sdkCalls().
        _core.Sdk.Calls.Clear();
        ProjectSetting.WorkingFolder = _core.Folder;
        // The server has to be started before its port is read below, because the real number is
        // known only once the socket is bound.
        _server.Start();
        // The task is not awaited, since it would wait for a client that many snippets never open.
        // Its errors therefore do not reach the test directly.
        _ = Task.Run(Serve);
        var lua = _core.Core.LuaEnv;
        lua.Globals["port"] = ((IPEndPoint)_server.LocalEndpoint).Port;
        lua.Globals["folder"] = _core.Folder;
        // The tool folder is used as a plain prefix, here and in the snippets, with no separator
        // added.
        lua.Globals["toolFolder"] = ProjectSetting.ToolFolder;
        // The scripts start no programs, so the folder the server list is edited in is made here.
        Directory.CreateDirectory(ProjectSetting.ToolFolder + "ServerListEditor");
        // The condition arrives as text and is compiled afresh as "return ..." for each check, so
        // it cannot see a snippet's locals. That is why the socket snippet keeps events and got
        // outside local variables. The value must be the boolean true; a merely truthy one, such
        // as a number, keeps the loop waiting.
        lua.Register("wait", l =>
        {
            var condition = l.ToString(1);
            _core.Live.Until(() => _core.Lua("return " + condition)[0] is true);
            return 0;
        });
        lua.Register("sdkCalls", l =>
        {
            // The calls are joined with spaces in the order they were made, so the expected
            // strings check order and count as well as content.
            l.PushString(string.Join(" ", _core.Sdk.Calls));
            return 1;
        });
        lua.Register("received", l =>
        {
            l.PushString(string.Join(" ", _received));
            return 1;
        });
    }

    public void Dispose()
    {
        // Stopping the listener ends an accept that is still pending, so Serve finishes even when
        // the snippet never connected.
        _server.Stop();
        _core.Dispose();
        ProjectSetting.WorkingFolder = _previousWorkingFolder;
    }

    /// <summary>
    /// Each row holds a name, a snippet and its results joined by commas, with an empty place for a
    /// missing or empty value. The notification row expects 7, 8, 7: the second message with id 7
    /// is dropped while the first is listed, and 7 is accepted again after the cleaning. In the
    /// tool row, backslashes in the list file become slashes and the blank line gives no command.
    /// Snippets write _G.trace and _G.commands because a bare assignment would land in the script
    /// table.
    /// </summary>
    public static TheoryData<string, string, string> Snippets => new()
    {
        // The application core and its desktop aids.
        { "TotalManager", "return TotalManager.GetInstance() == self, self.Initialization, type(self.LuaCommand), self.ScriptEnv.self == self", "true,true,function,true" },
        { "OnLuaInitialization", "_G.trace = {} self:OnLuaInitialization() return table.concat(trace, ' '), self.Initialization", "start,true" },
        { "AddNotificationMessage", """
            self:AddNotificationMessage(7, -1, '08:30', 'Title', 'Body')
            self:AddNotificationMessage(7, 2, '09:00', 'Other', 'Text')
            LuaUtils.AddNotificationMessage(8, 5, '10:00', 'T', 'C')
            self:CleanNotificationList()
            LuaUtils.CleanNotificationList()
            self:AddNotificationMessage(7, -1, '08:30', 'Again', 'Body')
            return sdkCalls()
            """, "NotificationMessage,7 NotificationMessage,8 NotificationMessage,7" },
        { "ClientToolManager", """
            _G.commands = {}
            local tool = ClientToolManager.GetInstance()
            tool:InitTool()
            local list = assert(io.open(folder .. '/' .. ClientToolManager.TempInfoFile, 'w'))
            list:write('lua\\ui\\A.lua\n\nlua/B.lua\n')
            list:close()
            for _ = 1, 17 do tool:Update() end
            tool:Dispose()
            return table.concat(commands, ' '), tool.Watcher == nil
            """, "LoadLua,lua/ui/A.lua LoadLua,lua/B.lua,true" },
        { "OutPutDownLoaderPath", """
            self:OutPutDownLoaderPath()
            local file = assert(io.open(toolFolder .. 'OutPutDownLoaderPathDir/OutPutDownLoaderPathFile.txt'))
            local text = file:read('a') file:close()
            local edited = toolFolder .. 'ServerListEditor/ServerList'
            local list = assert(io.open(edited, 'w')) list:write('servers') list:close()
            self:OnRecoverServerList()
            local copy = assert(io.open(AssetDataPath.SandPath .. '/ServerList'))
            local copied = copy:read('a') copy:close()
            return text, copied
            """, ",servers" },
        // The game-server connection, against a loopback server that answers the first frame.
        { "ClientSocket", """
            events, got = {}, {}
            local socket = ClientSocket.GetInstance()
            socket:LuaDispatchEvent(function(serial, id, body) got[#got + 1] = serial .. ':' .. id .. ':' .. body end,
              function(code) events[#events + 1] = code end)
            ServerConfig.Ip, ServerConfig.Port = '127.0.0.1', port
            socket:Connect()
            wait('#events > 0')
            socket:SendPriority(0, 2, 'first')
            socket:Send(3, 70000, 'ping')
            wait('#got > 0')
            socket:OnSocketFail(socket.CurrentSocket, 7)
            wait('#events > 1')
            socket:Closed()
            return table.concat(events, ' '), got[1], received()
            """, "0 7,5:9:pong,0:2:first 3:4464:ping" },
        { "ReconnectionRevise", """
            local socket = ClientSocket.GetInstance()
            socket:Send(99, 1, 'a') socket:Send(101, 1, 'b') socket:Send(105, 1, 'c') socket:Send(106, 1, 'd')
            socket:ReconnectionReviseProto({ 105 })
            local last = socket:ReconnectionRevise(100)
            socket:ProtoCount(101)
            socket:ProtoClean(101)
            socket:IsSuspendSend(true)
            local renumbered = socket:ReconnectionRevise(101)
            socket:ProtoClean(0)
            socket:IsSuspendSend(false)
            ClientSocket.LogBytes('\1\20')
            return last, renumbered, socket:ReconnectionRevise(0)
            """, "102,102,0" },
        // The SDK bridge.
        { "SDKManager.Listen", """
            local sdk, heard = SDKManager.GetInstance(), {}
            sdk:Listen(function(text) heard[#heard + 1] = text end)
            sdk:JavaEvent('hello') sdk:JavaEvent('SetDic,colour,red')
            sdk.CallBack = function(text) heard[#heard + 1] = 'callback ' .. text end
            sdk:JavaEvent('again')
            return table.concat(heard, ' '), sdk.MsdkApi:GetDic('colour')
            """, "hello callback again,red" },
        { "SDKManager.PhotoUI", """
            local sdk, photo = SDKManager.GetInstance(), 'pending'
            sdk:PhotoUI('face', 4, 5, function(bytes) photo = bytes == nil and 'none' or bytes end)
            sdk:SetPhoto('')
            return photo, sdkCalls(), SDKManager.GetPhonePath('/photos/a.png')
            """, "none,PhotoUI,face,4,5,/photos/a.png" },
        { "SDKBase", """
            local api = SDKManager.GetInstance().MsdkApi
            api:SetDic('mode,fast') api:SetDic('bare') api:SetDic(',ignored')
            api:AfSdk_Event('Init') api:RegisterRight() api:CleanNotification()
            api:NotificationMessage(3, 'title', 'text', System.DateTime(2030, 1, 2), true)
            return api:GetDic('mode'), api:GetDic('bare'), api:IsSdkLogin(), api:OpenQuitPanel(), api:IsSdkLoginIn(),
              api:GetSystemBuildInfo('MODEL'), api:HasRight('CAMERA'), api:CanAskRight('CAMERA'), sdkCalls()
            """, "fast,,false,false,false,,true,true,Init CleanNotification NotificationMessage,3" },
    };

    /// <summary>
    /// The script table is passed as the environment, so self and the core's classes resolve in a
    /// snippet as they do in the real scripts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Snippets))]
    public void OperationCalledFromTheCoresScriptTableDoesWhatTheScriptsExpect(string operation, string snippet, string expected) =>
        Assert.Equal(expected, LuaResults.Join(_core.Core.LuaEnv.DoString(snippet, operation, _core.Core.ScriptEnv)));

    /// <summary>Records every frame as serial:protocol:body and answers the first with serial 5, protocol 9, "pong".</summary>
    async Task Serve()
    {
        try
        {
            using var client = await _server.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var header = new byte[4];
            var answered = false;
            while (true)
            {
                // A frame starts with a 4-byte big-endian length that does not count itself.
                // ReadExactlyAsync waits for split packets and throws at the end of the stream,
                // which is how this endless loop stops.
                await stream.ReadExactlyAsync(header);
                var frame = new byte[BinaryPrimitives.ReadUInt32BigEndian(header)];
                await stream.ReadExactlyAsync(frame);
                // The frame holds an 8-byte serial, a 2-byte protocol number and the body from
                // offset 10. Two bytes keep only the low part of a larger number, so the 70000
                // sent by the socket snippet is recorded as 70000 - 65536 = 4464.
                _received.Enqueue($"{BinaryPrimitives.ReadInt64BigEndian(frame)}:{BinaryPrimitives.ReadUInt16BigEndian(frame.AsSpan(8))}:{Encoding.UTF8.GetString(frame, 10, frame.Length - 10)}");
                // Later frames are only recorded, so the snippet receives one reply however much
                // it sends.
                if (answered) continue;
                answered = true;
                var reply = new byte[4 + 10 + 4];
                // 14 is the 8-byte serial, the 2-byte protocol and the 4 bytes of "pong"; the
                // array has 4 more for the length itself. The snippet sees the reply as 5:9:pong.
                BinaryPrimitives.WriteUInt32BigEndian(reply, 14);
                BinaryPrimitives.WriteInt64BigEndian(reply.AsSpan(4), 5);
                BinaryPrimitives.WriteUInt16BigEndian(reply.AsSpan(12), 9);
                "pong"u8.CopyTo(reply.AsSpan(14));
                await stream.WriteAsync(reply);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or EndOfStreamException)
        {
            // The client closed or the test ended.
        }
    }
}
