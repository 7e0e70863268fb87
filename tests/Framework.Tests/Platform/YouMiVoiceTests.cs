/*
 * Exercises RealTimeForYouMi against a voice server hosted by the test, comparing three views: the
 * texts its login callback receives, the state of its Client and what the server holds in
 * _host.Voice. InitializeAsync builds a loop and a server and points the build settings at that
 * server; DisposeAsync undoes this after the test. Tests get a connected back end from LoggedIn,
 * make script-style calls, and wait with Hears or _live.Until wherever an answer crosses the
 * network. The tests of YouMeMessageReceiver and GCloudVoiceManager call those classes directly,
 * without logging in.
 */
using KernoDevServices.Hosting;
using KernoDevServices.Voice;
using KernoEngine.Core;
using KernoEngine.Voice;
using Prismel.Tests.Net;

namespace Prismel.Tests.Platform;

/// <summary>The working voice back end against the voice server on 127.0.0.1, as the scripts' callback hears it.</summary>
[Collection(StaticState.Name)]
public sealed class YouMiVoiceTests : IAsyncLifetime
{
    const string App = VoiceService.DevelopmentAppId;
    const string Key = VoiceService.DevelopmentAppKey;

    /// <summary>
    /// Read while the test object is constructed, before InitializeAsync replaces the current
    /// settings, so DisposeAsync can restore what was there.
    /// </summary>
    readonly BuildSettings _settings = BuildSettings.Current;
    readonly List<RealTimeForYouMi> _backEnds = [];
    LiveLoop _live = null!;
    DevServiceHost _host = null!;

    /// <summary>
    /// The server must be running before VoiceServerSettings.Use reads its host and port, and both
    /// must be in place before a test logs in.
    /// </summary>
    public async Task InitializeAsync()
    {
        StaticState.Reset();
        _live = new LiveLoop();
        _host = await DevServiceHost.StartAsync(DevServiceOptions.Development);
        VoiceServerSettings.Use(_host);
    }

    /// <summary>
    /// Back ends log out while the server and the loop still exist. LoginOut is also called on a
    /// back end that was refused or has already logged out, so it has to tolerate both.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var backEnd in _backEnds) backEnd.LoginOut();
        BuildSettings.SetCurrent(_settings);
        await _host.DisposeAsync();
        _live.Dispose();
    }

    (RealTimeForYouMi BackEnd, List<string> Heard) LoggedIn(string user)
    {
        var backEnd = new RealTimeForYouMi();
        // Registered before the login is checked, so a failed assertion still leaves the back end
        // to DisposeAsync.
        _backEnds.Add(backEnd);
        var heard = new List<string>();
        Assert.True(backEnd.Login(App, Key, user, heard.Add, ""));
        // Login returning true is not yet the success report; that reaches the callback later. The
        // comparison is exact, trailing comma included.
        _live.Until(() => heard.Contains("InitSuccess,"));
        return (backEnd, heard);
    }

    /// <summary>
    /// Matches a whole text anywhere in the list, so an identical text heard earlier would end the
    /// wait at once.
    /// </summary>
    void Hears(List<string> heard, string text) => _live.Until(() => heard.Contains(text));

    [Fact]
    public void TwoBackEndsInATeamRoomHearJoinsRoleChangesKicksAndQuits()
    {
        var (alice, aliceHeard) = LoggedIn("alice");
        var (bob, bobHeard) = LoggedIn("bob");

        Assert.True(alice.OnJoinRoom("Team", "t1", false, 0));
        Assert.True(bob.OnJoinRoom("Team", "t1", true, 0));
        Hears(aliceHeard, "JoinRoomSuccess,t1,alice");
        Hears(bobHeard, "JoinRoomSuccess,t1,bob");
        Assert.Equal(["alice", "bob"], _host.Voice.RoomMembers("t1").Select(m => m.User).Order());
        // The two joins passed different third arguments, yet both members are free talkers: in a
        // Team room that flag does not choose the role, as it does in a Nation room.
        Assert.All(_host.Voice.RoomMembers("t1"), m => Assert.Equal(VoiceRole.FreeTalker, m.Role));

        Assert.True(alice.OnChangeRole("t1", true));
        // The role text is already the last one heard when OnChangeRole returns, whereas the
        // server's view needs a wait.
        Assert.Equal("OnChangeRoleSuccess,t1,alice,1", aliceHeard[^1]);
        _live.Until(() => _host.Voice.Member("alice")!.Role == VoiceRole.Commander);

        Assert.True(alice.KickOtherFromChannel("bob", "t1", 60));
        // Both texts end in alice, who did the kicking; bob's does not carry his own name.
        Hears(aliceHeard, "KickSuccess,t1,alice");
        Hears(bobHeard, "BeKickedSuccess,t1,alice");
        Assert.Equal(["alice"], _host.Voice.RoomMembers("t1").Select(m => m.User));

        // The name given is not a room alice is in, yet she leaves t1 and hears the text for
        // quitting all rooms.
        Assert.True(alice.OnQuitRoom("some other room", 0));
        Hears(aliceHeard, "QuitAllRoomSuccess,t1,alice");
        Assert.Empty(_host.Voice.RoomMembers("t1"));
    }

    [Fact]
    public void ANationRoomJoinsACommanderOrAListenerAndAnUnknownRoomTypeSendsNothing()
    {
        var (alice, heard) = LoggedIn("alice");

        Assert.False(alice.OnJoinRoom("Guild", "g1", true, 0));
        Assert.True(alice.OnJoinRoom("Nation", "n1", true, 0));
        Hears(heard, "JoinRoomSuccess,n1,alice");
        // Answers come in the order of the requests: a request for the unknown type would have been answered first.
        Assert.Equal(["JoinRoomSuccess,n1,alice"], heard.Where(t => t.StartsWith("JoinRoom", StringComparison.Ordinal)));
        // In a Nation room the third argument of OnJoinRoom picks the role: true gives a
        // commander, false a listener.
        Assert.Equal(VoiceRole.Commander, _host.Voice.Member("alice")!.Role);

        Assert.True(alice.OnChangeRole("n1", false));
        Assert.Equal("OnChangeRoleSuccess,n1,alice,0", heard[^1]);
        _live.Until(() => _host.Voice.Member("alice")!.Role == VoiceRole.Listener);
    }

    [Fact]
    public void VolumesStopAt99AndTheIntegerSettersReachTheSameVolumes()
    {
        var (alice, _) = LoggedIn("alice");

        // The u suffix selects the unsigned overload. 150 is cut to 99, which becomes 0.99.
        Assert.True(alice.OnSetMicVolume(150u));
        Assert.Equal(0.99f, alice.Client!.MicrophoneVolume);
        Assert.True(alice.OnSetMicVolume(40));
        Assert.Equal(0.40f, alice.Client.MicrophoneVolume);
        // A negative number ends at 0; converted straight to unsigned it would be huge and stop at
        // 99 instead.
        Assert.True(alice.OnSetMicVolume(-5));
        Assert.Equal(0f, alice.Client.MicrophoneVolume);

        // The speaker setters are expected to return false although the volume changes, so
        // SpeakerVolume shows the effect and the return value does not.
        Assert.False(alice.OnSetSpeakerVolume(150u));
        Assert.Equal(0.99f, alice.Client.SpeakerVolume);
        Assert.False(alice.OnSetSpeakerVolume(30));
        Assert.Equal(0.30f, alice.Client.SpeakerVolume);
    }

    [Fact]
    public void MuteStatesFollowTheMicrophoneAndSpeakerCalls()
    {
        var (alice, _) = LoggedIn("alice");
        Assert.True(alice.GetMicState() && alice.GetSpeakerState());

        Assert.True(alice.OnCloseMic() && alice.OnCloseSpeake());
        Assert.False(alice.GetMicState() || alice.GetSpeakerState());
        // Releasing and resuming the device is separate from muting: after both calls the
        // microphone closed above is still muted, while the speaker is on again.
        Assert.True(alice.ReleaseMicSync() && alice.OnOpeSpeake());
        Assert.True(alice.ResumeMicSync());
        Assert.Equal((false, true), (alice.GetMicState(), alice.GetSpeakerState()));
        // Set while muted, so the last assertion can show that OnOpenMic leaves it alone.
        Assert.True(alice.OnSetMicVolume(40));
        Assert.True(alice.OnOpenMic());
        Assert.True(alice.GetMicState());
        // Unmuting keeps the chosen volume.
        Assert.Equal(0.40f, alice.Client!.MicrophoneVolume);
    }

    [Fact]
    public void InARoomTheDevicesRunAndAMutedMicrophoneGivesTheRecordingDeviceUpWhenAsked()
    {
        var (alice, aliceHeard) = LoggedIn("alice");
        Assert.Null(alice.Client!.Microphone);
        Assert.True(alice.OnJoinRoom("Team", "t1", false, 0));
        Hears(aliceHeard, "JoinRoomSuccess,t1,alice");
        // The same object is kept for the checks below, which therefore see one device paused and
        // resumed, not replaced.
        var microphone = alice.Client.Microphone!;
        Assert.NotNull(alice.Client.Speaker);
        Assert.False(microphone.Paused);

        // Muting alone keeps the device recording. Turning the release setting on while already
        // muted pauses it at once, and opening the microphone resumes it.
        Assert.True(alice.OnCloseMic());
        Assert.False(microphone.Paused);
        Assert.True(alice.SetReleaseMicWhenMute(true));
        Assert.True(microphone.Paused);
        Assert.True(alice.OnOpenMic());
        Assert.False(microphone.Paused);
        // An explicit release pauses the device even though the microphone is open.
        Assert.True(alice.ReleaseMicSync());
        Assert.True(microphone.Paused);
        Assert.True(alice.ResumeMicSync());
        Assert.False(microphone.Paused);

        Assert.True(alice.OnQuitAllRoom());
        Hears(aliceHeard, "QuitAllRoomSuccess,t1,alice");
        Assert.Null(alice.Client.Microphone);
        Assert.Null(alice.Client.Speaker);
    }

    [Fact]
    public void TheServerRegionIsADecimalNumberAndTheOneArgumentSetterLeavesTheExtraNameEmpty()
    {
        var (alice, _) = LoggedIn("alice");

        Assert.True(alice.SetServerRegion("3", "eu"));
        _live.Until(() => _host.Voice.Member("alice")!.Region == 3);
        Assert.Equal("eu", _host.Voice.Member("alice")!.ExtRegion);
        // Replaces the region and also clears the "eu" left by the call before.
        Assert.True(alice.SetServerRegion("7"));
        _live.Until(() => _host.Voice.Member("alice")!.Region == 7);
        Assert.Equal("", _host.Voice.Member("alice")!.ExtRegion);
        // Text that does not parse as a number is refused.
        Assert.False(alice.SetServerRegion("voice.example"));
    }

    [Fact]
    public void RestRepliesReachTheRestReplyCallbackAndUserListsAreAsked()
    {
        var (alice, _) = LoggedIn("alice");
        var replies = new List<string>();
        Assert.True(alice.AddRequsetEvent(replies.Add));
        // The join is not awaited: requests are answered in order, so the query below already
        // finds alice in the room.
        Assert.True(alice.OnJoinRoom("Team", "t1", false, 0));

        Assert.True(alice.RequestRestApi("query_room_users", """{"room":"t1"}"""));
        _live.Until(() => replies.Count == 1);
        Assert.Equal("""{"room":"t1","users":["alice"]}""", replies[0]);
        // Only the sending is checked here; no answer is awaited.
        Assert.True(alice.GetChannelUserList("t1", 10, false));
    }

    [Fact]
    public void FailedStartsAndJoinsAreLoggedAndTheFailuresAreNotReported()
    {
        using var log = new LogCapture("失败");
        var heard = new List<string>();
        var refused = new RealTimeForYouMi();
        _backEnds.Add(refused);
        // An empty app id makes Login return false and log an error. The callback stays silent, as
        // the last assertion confirms.
        Assert.False(refused.Login("", Key, "carol", heard.Add, ""));
        Assert.Equal(("语音初始化失败", LogType.Error), log.Lines.Single());

        var (alice, aliceHeard) = LoggedIn("alice");
        _host.Voice.DropControlConnections();
        // Until the client has noticed the lost connection, a join might still be accepted for
        // sending.
        _live.Until(() => !alice.Client!.IsConnected);
        Assert.False(alice.OnJoinRoom("Nation", "n1", false, 0));
        Assert.False(alice.OnJoinRoom("Team", "t1", false, 0));
        // The two refused joins leave a single line between them, after the one from the refused
        // login.
        Assert.Equal(["语音初始化失败", "游密加入房間失败"], log.Lines.Select(l => l.Text));
        // Gives a queued failure message the chance to arrive before the lists are checked.
        _live.Loop.Tick();
        Assert.Equal(["InitSuccess,"], aliceHeard);
        Assert.Empty(heard);
    }

    [Fact]
    public void LogoutRemovesTheReceivingObject()
    {
        var (alice, _) = LoggedIn("alice");
        Assert.NotNull(SceneObject.Find(RealTimeForYouMi.ReceiverName));
        alice.LoginOut();
        // The receiver object is looked up only after a tick, so its removal may wait for the
        // loop.
        _live.Loop.Tick();
        Assert.Null(SceneObject.Find(RealTimeForYouMi.ReceiverName));
        Assert.Null(alice.Client);
        // Calls after logout return false instead of throwing, although Client is null.
        Assert.False(alice.OnQuitAllRoom());
        _live.Until(() => _host.Voice.Member("alice") is null);
    }

    [Fact]
    public void ANationCommanderIsHeardAndANationListenerIsNot()
    {
        var (alice, aliceHeard) = LoggedIn("alice");
        var (bob, bobHeard) = LoggedIn("bob");
        Assert.True(alice.OnJoinRoom("Nation", "n1", true, 0));
        Assert.True(bob.OnJoinRoom("Nation", "n1", false, 0));
        Hears(aliceHeard, "JoinRoomSuccess,n1,alice");
        Hears(bobHeard, "JoinRoomSuccess,n1,bob");
        // A join can be confirmed before the server knows where to send a member's audio; frames
        // sent earlier could miss bob.
        _live.Until(() => _host.Voice.RoomMembers("n1").All(m => m.MediaEndPoint is not null));

        // One frame of a 440 Hz sine at half amplitude, so the packets carry sound and not
        // silence.
        var tone = Enumerable.Range(0, VoiceFormat.FrameSamples).Select(i => 0.5f * MathF.Sin(i * 2 * MathF.PI * 440 / VoiceFormat.SampleRate)).ToArray();
        for (var i = 0; i < 10; i++) bob.Client!.SendFrame(tone);
        // Waiting until the server has counted bob's packets as dropped gives the final zero for
        // alice its meaning: they were discarded, not merely late.
        _live.Until(() => _host.Voice.MediaDroppedFromListeners == bob.Client!.PacketsSent);
        for (var i = 0; i < 10; i++) alice.Client!.SendFrame(tone);
        // One received packet is enough; the test does not depend on the ten arriving complete.
        _live.Until(() => bob.Client!.Mixer.Received > 0);
        Assert.Equal(0, alice.Client!.Mixer.Received);
    }

    [Fact]
    public void BackgroundMusicPlaysAFileAndNamesTheResult()
    {
        var (alice, _) = LoggedIn("alice");
        using var log = new LogCapture("PlayBackgroundMusic");
        // The process id keeps test runs going on at the same time from sharing the file.
        var path = Path.Combine(Path.GetTempPath(), $"kerno-bgm-{Environment.ProcessId}.wav");
        File.WriteAllBytes(path, GameUtils.GetWav(new float[8000], 8000, 8000));
        try
        {
            Assert.True(alice.PlayBackgroundMusic(path, true));
            Assert.True(alice.SetBackgroundMusicVolume(50));
            Assert.True(alice.StopBackgroundMusic());
            Assert.False(alice.PlayBackgroundMusic(path + ".missing", false));
        }
        finally
        {
            File.Delete(path);
        }
        // Success is logged as LogType.Error too, so the name after the colon tells the outcome,
        // not the level. The volume and stop calls add no line.
        Assert.Equal([("RealTimeForYouMi.PlayBackgroundMusic: Success", LogType.Error), ("RealTimeForYouMi.PlayBackgroundMusic: FileNotFound", LogType.Error)], log.Lines);
    }

    /// <summary>
    /// The first field selects the text: 2 gives JoinRoomSuccess, 64 gives KickSuccess. What
    /// follows the second field is carried over with its commas, so 65,0,t1,bob,x keeps its x. Rows
    /// with null expect no callback, among them a first field that is not a number.
    /// </summary>
    [Theory]
    [InlineData("0,0,,", "InitSuccess,")]
    [InlineData("2,0,t1,alice", "JoinRoomSuccess,t1,alice")]
    [InlineData("4,0,t1,alice", "QuitRoomSuccess,t1,alice")]
    [InlineData("5,0,t1,alice", "QuitAllRoomSuccess,t1,alice")]
    [InlineData("64,0,t1,bob", "KickSuccess,t1,bob")]
    [InlineData("65,0,t1,bob,x", "BeKickedSuccess,t1,bob,x")]
    [InlineData("3,7,t1,alice", null)]
    [InlineData("1,0,t1", null)]
    [InlineData("two,0,t1,alice", null)]
    public void EventMessagesBecomeTheScriptTexts(string message, string? text)
    {
        var heard = new List<string>();
        var receiver = new SceneObject("receiver", typeof(YouMeMessageReceiver)).GetComponent<YouMeMessageReceiver>()!;
        receiver.Callback = heard.Add;
        receiver.OnEvent(message);
        Assert.Equal(text is null ? [] : [text], heard);
    }

    [Fact]
    public void TheManagerTakesTheWorkingBackEndForMarketOne()
    {
        // Each market gets a fresh thread, where ChannelStatus is set before GetInstance is
        // called. Asking twice on one thread could return the manager already made for the first
        // market.
        Type BackEndFor(int market)
        {
            Type? type = null;
            var thread = new Thread(() =>
            {
                AssetDataPath.ChannelStatus = market;
                type = GCloudVoiceManager.GetInstance().RealTimeBase.GetType();
            });
            thread.Start();
            // Waiting for the thread guarantees that type is assigned before it is read, and keeps
            // the two lookups from overlapping.
            thread.Join();
            return type!;
        }

        Assert.Equal(typeof(RealTimeForYouMi), BackEndFor(1));
        Assert.Equal(typeof(RealTimeForGClound), BackEndFor(14));
        AssetDataPath.ChannelStatus = 1;
    }
}
