/*
 * Runs Lua scripts in a started core against a development voice server. InitializeAsync starts
 * both, points the voice settings at the server and registers a Lua function named wait, which
 * holds the script until a condition is true. The scripts need it because logins and joins return
 * at once and report their outcome later as event texts.
 */
using KernoDevServices.Hosting;
using KernoDevServices.Voice;
using Prismel.Tests.Launch;
using Prismel.Tests.Scripting.Reach;

namespace Prismel.Tests.Platform;

/// <summary>The voice manager called from the started core's scripts, over the working back end and the voice server.</summary>
[Collection(StaticState.Name)]
public sealed class VoiceScriptReachTests : IAsyncLifetime
{
    /// <summary>
    /// Read when the test object is built, before InitializeAsync switches the voice settings, so
    /// that DisposeAsync can put the earlier settings back.
    /// </summary>
    readonly BuildSettings _settings = BuildSettings.Current;
    CoreFixture _core = null!;
    DevServiceHost _host = null!;

    public async Task InitializeAsync()
    {
        _core = new CoreFixture();
        _core.StartUp();
        _host = await DevServiceHost.StartAsync(DevServiceOptions.Development);
        VoiceServerSettings.Use(_host);
        _core.Voice.RealTimeBase = new RealTimeForYouMi();
        // The argument is the text of a Lua expression, run afresh at each check as a chunk of its
        // own. It can therefore see globals but not the calling script's locals.
        _core.Core.LuaEnv.Register("wait", l =>
        {
            var condition = l.ToString(1);
            _core.Live.Until(() => _core.Lua("return " + condition)[0] is true);
            return 0;
        });
    }

    public async Task DisposeAsync()
    {
        // The core goes first, while the server it talks to is still running.
        _core.Dispose();
        BuildSettings.SetCurrent(_settings);
        await _host.DisposeAsync();
    }

    [Fact]
    public void AScriptLogsInJoinsATeamRoomAndHearsTheEventTexts()
    {
        // The variables heard and hasText are globals because the conditions given to wait use
        // them.
        var results = _core.Lua($$"""
            local voice = GCloudVoiceManager.GetInstance()
            heard = {}
            local function has(text) for _, t in ipairs(heard) do if t == text then return true end end return false end
            hasText = has
            local login = voice:Login('{{VoiceService.DevelopmentAppId}}', '{{VoiceService.DevelopmentAppKey}}', 'dora', function(text) heard[#heard + 1] = text end, '')
            wait("hasText('InitSuccess,')")
            local guild = voice:OnJoinRoom('Guild', 'g1', false, 0)
            local team = voice:OnJoinRoom('Team', 'lua1', false, 0)
            wait("hasText('JoinRoomSuccess,lua1,dora')")
            local role = voice:OnChangeRole('lua1', true)
            local volume, region, wrongRegion = voice:OnSetMicVolume(150), voice:SetServerInfo('5'), voice:SetServerInfo('voice.example')
            local quit = voice:OnQuitRoom('another', 0)
            wait("hasText('QuitAllRoomSuccess,lua1,dora')")
            voice:LoginOut()
            return login, guild, team, role, volume, region, wrongRegion, quit, table.concat(heard, ' ')
            """);

        // The values follow the script's return list: joining a Guild room and the region
        // 'voice.example' are refused, while a microphone volume of 150 is accepted. Quitting
        // 'another' also succeeds, and the event names lua1, the room that was really left.
        Assert.Equal("true,false,true,true,true,true,false,true,InitSuccess, JoinRoomSuccess,lua1,dora OnChangeRoleSuccess,lua1,dora,1 QuitAllRoomSuccess,lua1,dora",
            LuaResults.Join(results));
        // Holds both when the server has dropped the member and when it knows her without a room.
        Assert.Null(_host.Voice.Member("dora")?.Room);
    }

    [Fact]
    public void AScriptMutesAnotherMembersMicrophoneAndSpeakerAndStopsHearingIt()
    {
        // Eve is driven straight from C#, so the test can read her client's state while the script
        // acts as dora. She joins first, so that she is in the room when dora mutes her.
        var eve = new RealTimeForYouMi();
        var eveHeard = new List<string>();
        try
        {
            Assert.True(eve.Login(VoiceService.DevelopmentAppId, VoiceService.DevelopmentAppKey, "eve", eveHeard.Add, ""));
            _core.Live.Until(() => eveHeard.Contains("InitSuccess,"));
            Assert.True(eve.OnJoinRoom("Team", "lua2", false, 0));
            _core.Live.Until(() => eveHeard.Contains("JoinRoomSuccess,lua2,eve"));

            var results = _core.Lua($$"""
                local voice = GCloudVoiceManager.GetInstance()
                heard = {}
                hasText = function(text) for _, t in ipairs(heard) do if t == text then return true end end return false end
                voice:Login('{{VoiceService.DevelopmentAppId}}', '{{VoiceService.DevelopmentAppKey}}', 'dora', function(text) heard[#heard + 1] = text end, '')
                wait("hasText('InitSuccess,')")
                voice:OnJoinRoom('Team', 'lua2', false, 0)
                wait("hasText('JoinRoomSuccess,lua2,dora')")
                return voice:SetOtherMicMute('eve', true), voice:SetOtherSpeakerMute('eve', true), voice:SetListenOtherVoice('eve', false)
                """);

            Assert.Equal("true,true,true", LuaResults.Join(results));
            // The calls returning true does not mean that eve's client has followed yet, so its
            // state is awaited.
            _core.Live.Until(() => !eve.GetMicState() && !eve.GetSpeakerState());
            // The cast relies on InitializeAsync having installed a RealTimeForYouMi, and Client
            // is set once the script has logged in.
            var dora = ((RealTimeForYouMi)_core.Voice.RealTimeBase).Client!;
            _core.Live.Until(() => dora.Mixer.IsMuted(eve.Client!.Member));
            Assert.False(dora.IsListening("eve"));
            _core.Lua("GCloudVoiceManager.GetInstance():LoginOut()");
        }
        finally
        {
            // Eve is not owned by the core, so she is logged out here even when an assertion
            // fails.
            eve.LoginOut();
        }
    }
}
