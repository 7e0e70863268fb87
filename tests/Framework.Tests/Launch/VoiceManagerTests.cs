/*
 * Checks that the voice manager guards login, polling, pause and resume with its own logged-in
 * state and passes other operations on to a replaceable back end. The manager is a single shared
 * instance, so the constructor logs it out and gives it a new RecordingBackEnd before each test
 * case. Tests call the manager and compare the text lines the recorder collected, while its Answer
 * sets what the back end returns. For plain forwarding, a row of Forwarded names a delegate in
 * Operations and the line that delegate must produce.
 */
using System.Reflection;

namespace Prismel.Tests.Launch;

public sealed class VoiceManagerTests
{
    readonly GCloudVoiceManager _manager = GCloudVoiceManager.GetInstance();
    readonly RecordingBackEnd _backEnd = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so this runs before each one.
    /// Logging out comes before the swap: the logout goes to the previous back end, and the new
    /// recorder starts with an empty list.
    /// </summary>
    public VoiceManagerTests()
    {
        _manager.LoginOut();
        _manager.RealTimeBase = _backEnd;
    }

    [Fact]
    public void TheGCloudVoiceBackEndAnswersFalseToEveryOperationYetTheManagerLogsIn()
    {
        var backEnd = new RealTimeForGClound();
        var answering = 0;
        // DeclaredOnly leaves out the methods inherited from object. Invoking a base method on
        // backEnd dispatches virtually, so overrides in the derived class are what run.
        foreach (var method in typeof(RealTimeBase).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            // Arguments are made up by type: "x" for strings, the zero value for value types, and
            // a do-nothing callback for the rest. A parameter of some other reference type would
            // make Invoke throw, so this needs extending if one is added.
            var args = method.GetParameters()
                .Select(p => p.ParameterType == typeof(string) ? "x" : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : (EventUtils.EventWithString)(_ => { }))
                .ToArray();
            var result = method.Invoke(backEnd, args);
            // Methods that return nothing are still invoked, to show that they do not throw, but
            // are not counted.
            if (method.ReturnType != typeof(bool)) continue;
            answering++;
            Assert.False((bool)result!, method.Name);
        }
        // Overloads count separately. Adding or removing a bool operation on RealTimeBase changes
        // this number, which also guards against a loop that silently checks nothing.
        Assert.Equal(32, answering);
        // Login ran in the loop above with a callback, and this back end did not keep it.
        Assert.Null(backEnd.Callback);

        _manager.RealTimeBase = backEnd;
        // The back end's Login returns false, yet the manager returns true and counts as
        // initialised. OnJoinRoom below does pass the false on.
        Assert.True(_manager.Login("app", "key", "player", _ => { }, "cn"));
        Assert.True(_manager.IsInited);
        Assert.False(_manager.OnJoinRoom("Nation", "room", true, 1000));
    }

    [Fact]
    public void ASecondLoginIsRefusedUntilLogoutAndBackEndEventsReachTheScriptsCallback()
    {
        var heard = new List<string>();
        Assert.True(_manager.Login("app", "key", "player", heard.Add, "cn"));
        // The refused login must neither reach the back end nor replace the callback; the single
        // recorded call and the absence of "wrong" below prove both.
        Assert.False(_manager.Login("app2", "key2", "other", _ => heard.Add("wrong"), "kr"));
        Assert.Equal(["Login(app,key,player,cn)"], _backEnd.Calls);

        // Raises an event through the delegate the back end received at login, the way a real back
        // end would.
        _backEnd.Callback!("JoinRoomSuccess,room,1");
        Assert.Equal(["JoinRoomSuccess,room,1"], heard);

        _manager.LoginOut();
        // The second logout finds nobody logged in and is not passed on, so the count stays at 1.
        _manager.LoginOut();
        Assert.Equal(1, _backEnd.Calls.Count(c => c == "LoginOut()"));
        Assert.True(_manager.Login("app", "key", "player", heard.Add, "cn"));
    }

    [Fact]
    public void PollPauseAndResumeReachTheBackEndOnlyWhileLoggedIn()
    {
        // The constructor left the manager logged out, so these three calls must stop inside it.
        _manager.Update();
        _manager.Pause();
        _manager.Resume();
        Assert.Empty(_backEnd.Calls);

        _manager.Login("app", "key", "player", _ => { }, "cn");
        _manager.Update();
        _manager.Pause();
        _manager.Resume();
        Assert.Equal(["Login(app,key,player,cn)", "Poll()", "Pause()", "Resume()"], _backEnd.Calls);
    }

    /// <summary>
    /// Each row pairs a key of Operations with the line the recorder must hold. Booleans print as
    /// True or False, and "int 150" shows which overload was reached. SetServerInfo is the one
    /// operation that arrives under a different name, SetServerRegion.
    /// </summary>
    public static TheoryData<string, string> Forwarded() => new()
    {
        { "OnJoinRoom", "OnJoinRoom(Team,t1,True,300)" },
        { "OnChangeRole", "OnChangeRole(n1,False)" },
        { "OnQuitRoom", "OnQuitRoom(t1,200)" },
        { "OnQuitAllRoom", "OnQuitAllRoom()" },
        { "OnOpenMic", "OnOpenMic()" },
        { "OnCloseMic", "OnCloseMic()" },
        { "OnOpeSpeake", "OnOpeSpeake()" },
        { "OnCloseSpeake", "OnCloseSpeake()" },
        { "PlayBackgroundMusic", "PlayBackgroundMusic(bgm.mp3,True)" },
        { "StopBackgroundMusic", "StopBackgroundMusic()" },
        { "GetChannelUserList", "GetChannelUserList(c1,20,True)" },
        { "RequestRestApi", "RequestRestApi(query,{})" },
        { "KickOtherFromChannel", "KickOtherFromChannel(u1,c1,60)" },
        { "SetListenOtherVoice", "SetListenOtherVoice(u1,False)" },
        { "SetOtherMicMute", "SetOtherMicMute(u1,True)" },
        { "SetOtherSpeakerMute", "SetOtherSpeakerMute(u1,True)" },
        { "SetBackgroundMusicVolume", "SetBackgroundMusicVolume(40)" },
        { "ReleaseMicSync", "ReleaseMicSync()" },
        { "ResumeMicSync", "ResumeMicSync()" },
        { "SetReleaseMicWhenMute", "SetReleaseMicWhenMute(True)" },
        { "GetMicState", "GetMicState()" },
        { "GetSpeakerState", "GetSpeakerState()" },
        { "OnSetMicVolume", "OnSetMicVolume(int 150)" },
        { "OnSetSpeakerVolume", "OnSetSpeakerVolume(int 150)" },
        { "SetServerInfo", "SetServerRegion(voice.example)" },
    };

    /// <summary>
    /// Keeping the delegates here leaves plain strings in the theory data, which xUnit can list as
    /// separate cases. The arguments must match the texts in Forwarded, and a row without an entry
    /// here fails with KeyNotFoundException.
    /// </summary>
    static readonly Dictionary<string, Func<GCloudVoiceManager, bool>> Operations = new()
    {
        ["OnJoinRoom"] = m => m.OnJoinRoom("Team", "t1", true, 300),
        ["OnChangeRole"] = m => m.OnChangeRole("n1", false),
        ["OnQuitRoom"] = m => m.OnQuitRoom("t1", 200),
        ["OnQuitAllRoom"] = m => m.OnQuitAllRoom(),
        ["OnOpenMic"] = m => m.OnOpenMic(),
        ["OnCloseMic"] = m => m.OnCloseMic(),
        ["OnOpeSpeake"] = m => m.OnOpeSpeake(),
        ["OnCloseSpeake"] = m => m.OnCloseSpeake(),
        ["PlayBackgroundMusic"] = m => m.PlayBackgroundMusic("bgm.mp3", true),
        ["StopBackgroundMusic"] = m => m.StopBackgroundMusic(),
        ["GetChannelUserList"] = m => m.GetChannelUserList("c1", 20, true),
        ["RequestRestApi"] = m => m.RequestRestApi("query", "{}"),
        ["KickOtherFromChannel"] = m => m.KickOtherFromChannel("u1", "c1", 60),
        ["SetListenOtherVoice"] = m => m.SetListenOtherVoice("u1", false),
        ["SetOtherMicMute"] = m => m.SetOtherMicMute("u1", true),
        ["SetOtherSpeakerMute"] = m => m.SetOtherSpeakerMute("u1", true),
        ["SetBackgroundMusicVolume"] = m => m.SetBackgroundMusicVolume(40),
        ["ReleaseMicSync"] = m => m.ReleaseMicSync(),
        ["ResumeMicSync"] = m => m.ResumeMicSync(),
        ["SetReleaseMicWhenMute"] = m => m.SetReleaseMicWhenMute(true),
        ["GetMicState"] = m => m.GetMicState(),
        ["GetSpeakerState"] = m => m.GetSpeakerState(),
        ["OnSetMicVolume"] = m => m.OnSetMicVolume(150),
        ["OnSetSpeakerVolume"] = m => m.OnSetSpeakerVolume(150),
        ["SetServerInfo"] = m => m.SetServerInfo("voice.example"),
    };

    [Theory]
    [MemberData(nameof(Forwarded))]
    public void OperationsAreForwardedUnchangedWithTheBackEndsAnswer(string operation, string call)
    {
        // No login comes first, so these operations are forwarded even while logged out, unlike
        // polling, pausing and resuming.
        Assert.True(Operations[operation](_manager));
        Assert.Equal([call], _backEnd.Calls);
        // Repeating the call with the opposite answer shows that the result is the back end's and
        // not a constant. The recorded calls are compared before this, since the repeat adds
        // another line.
        _backEnd.Answer = false;
        Assert.False(Operations[operation](_manager));
    }

    [Fact]
    public void TheRestReplyCallbackIsHandedToTheBackEnd()
    {
        EventUtils.EventWithString reply = _ => { };
        // With Answer at false, the true returned below cannot be the back end's answer:
        // registering the callback reports success regardless.
        _backEnd.Answer = false;
        Assert.True(_manager.AddRequsetEvent(reply));
        Assert.Same(reply, _backEnd.RequsetPostCallBack);
    }

    [Fact]
    public void ASecondManagerCannotBeConstructed()
    {
        // The _manager field has already obtained the one instance, so a direct construction must
        // throw.
        var error = Assert.Throws<InvalidOperationException>(() => new GCloudVoiceManager());
        Assert.Equal(SingleInstance.SecondInstanceMessage, error.Message);
    }

    /// <summary>Records every call with its arguments and answers <see cref="Answer"/>.</summary>
    sealed class RecordingBackEnd : RealTimeBase
    {
        public List<string> Calls { get; } = [];
        public bool Answer { get; set; } = true;

        /// <summary>
        /// Answer is read on each call, so a test can change it between two calls on the same
        /// recorder.
        /// </summary>
        bool Record(string call)
        {
            Calls.Add(call);
            return Answer;
        }

        public override bool Login(string appID, string appKey, string openID, EventUtils.EventWithString callBack, string regionID)
        {
            // Kept so that a test can raise back-end events through Callback.
            Callback = callBack;
            return Record($"Login({appID},{appKey},{openID},{regionID})");
        }

        public override bool AddRequsetEvent(EventUtils.EventWithString callBack)
        {
            // Stored as the same delegate object, which the test compares by reference.
            RequsetPostCallBack = callBack;
            return Record("AddRequsetEvent()");
        }

        public override bool OnJoinRoom(string roomType, string roomName, bool anchor, int msTimeout) => Record($"OnJoinRoom({roomType},{roomName},{anchor},{msTimeout})");
        public override bool OnChangeRole(string roomName, bool anchor) => Record($"OnChangeRole({roomName},{anchor})");
        public override bool OnQuitRoom(string roomName, int msTimeout) => Record($"OnQuitRoom({roomName},{msTimeout})");
        public override bool OnQuitAllRoom() => Record("OnQuitAllRoom()");
        public override bool OnOpenMic() => Record("OnOpenMic()");
        public override bool OnCloseMic() => Record("OnCloseMic()");
        public override bool OnOpeSpeake() => Record("OnOpeSpeake()");
        public override bool OnCloseSpeake() => Record("OnCloseSpeake()");
        public override bool PlayBackgroundMusic(string pFilePath, bool bRepeat) => Record($"PlayBackgroundMusic({pFilePath},{bRepeat})");
        public override bool StopBackgroundMusic() => Record("StopBackgroundMusic()");
        public override bool GetChannelUserList(string channelID, int maxCount, bool notifyMemChange) => Record($"GetChannelUserList({channelID},{maxCount},{notifyMemChange})");
        public override bool RequestRestApi(string command, string queryBody) => Record($"RequestRestApi({command},{queryBody})");
        public override bool KickOtherFromChannel(string userID, string channelID, int lastTime) => Record($"KickOtherFromChannel({userID},{channelID},{lastTime})");
        public override bool SetListenOtherVoice(string userID, bool isOn) => Record($"SetListenOtherVoice({userID},{isOn})");
        public override bool SetOtherMicMute(string userID, bool mute) => Record($"SetOtherMicMute({userID},{mute})");
        public override bool SetOtherSpeakerMute(string userID, bool mute) => Record($"SetOtherSpeakerMute({userID},{mute})");
        public override bool SetBackgroundMusicVolume(int vol) => Record($"SetBackgroundMusicVolume({vol})");
        public override bool ReleaseMicSync() => Record("ReleaseMicSync()");
        public override bool ResumeMicSync() => Record("ResumeMicSync()");
        public override bool SetReleaseMicWhenMute(bool release) => Record($"SetReleaseMicWhenMute({release})");
        public override bool GetMicState() => Record("GetMicState()");
        public override bool GetSpeakerState() => Record("GetSpeakerState()");
        public override bool OnSetMicVolume(int value) => Record($"OnSetMicVolume(int {value})");
        /// <summary>
        /// The int and uint overloads would print the same number, so the type is written into the
        /// line to tell them apart.
        /// </summary>
        public override bool OnSetMicVolume(uint value) => Record($"OnSetMicVolume(uint {value})");
        public override bool OnSetSpeakerVolume(int value) => Record($"OnSetSpeakerVolume(int {value})");
        public override bool OnSetSpeakerVolume(uint value) => Record($"OnSetSpeakerVolume(uint {value})");
        public override bool SetServerRegion(string regionId) => Record($"SetServerRegion({regionId})");
        public override bool SetServerRegion(string regionId, string strExtRegionName) => Record($"SetServerRegion({regionId},{strExtRegionName})");
        /// <summary>
        /// The methods that return nothing drop Record's result, so Answer has no effect on them.
        /// </summary>
        public override void LoginOut() => Record("LoginOut()");
        public override void Poll() => Record("Poll()");
        public override void Pause() => Record("Pause()");
        public override void Resume() => Record("Resume()");
    }
}
