/// <summary>
/// The scripts' door to voice chat: one manager over the build's voice back end. Login and logout are tracked here;
/// everything else is forwarded to the back end unchanged.
/// </summary>
public sealed class GCloudVoiceManager
{
    [ThreadStatic] static GCloudVoiceManager? _instance;

    /// <summary>The back end: the working one for the market whose <see cref="AssetDataPath.ChannelStatus"/> is 1, else the GCloudVoice one.</summary>
    public RealTimeBase RealTimeBase = AssetDataPath.ChannelStatus == 1 ? new RealTimeForYouMi() : new RealTimeForGClound();

    bool _isInited;
    EventUtils.EventWithString? _callBack;

    public GCloudVoiceManager() => SingleInstance.Claim(ref _instance, this);

    public static GCloudVoiceManager GetInstance() => _instance ?? new GCloudVoiceManager();

    /// <summary>Logged in: between a <see cref="Login"/> and a <see cref="LoginOut"/>.</summary>
    public bool IsInited => _isInited;

    /// <summary>False when already logged in; otherwise logs in whatever the back end answers, and the back end's events reach <paramref name="callback"/>.</summary>
    public bool Login(string appID, string appKey, string openID, EventUtils.EventWithString callback, string regionID)
    {
        if (_isInited) return false;
        _callBack = callback;
        RealTimeBase.Login(appID, appKey, openID, text => _callBack?.Invoke(text), regionID);
        _isInited = true;
        return true;
    }

    public bool AddRequsetEvent(EventUtils.EventWithString requsetPostCallBack)
    {
        RealTimeBase.AddRequsetEvent(requsetPostCallBack);
        return true;
    }

    public void LoginOut()
    {
        if (_isInited) RealTimeBase.LoginOut();
        _isInited = false;
    }

    /// <summary>Every frame: lets the back end deliver its events while logged in.</summary>
    public void Update()
    {
        if (_isInited) RealTimeBase.Poll();
    }

    public void Pause()
    {
        if (_isInited) RealTimeBase.Pause();
    }

    public void Resume()
    {
        if (_isInited) RealTimeBase.Resume();
    }

    public bool OnJoinRoom(string roomType, string roomName, bool anchor, int msTimeout) => RealTimeBase.OnJoinRoom(roomType, roomName, anchor, msTimeout);
    public bool OnChangeRole(string roomName, bool anchor) => RealTimeBase.OnChangeRole(roomName, anchor);
    public bool OnQuitRoom(string roomName, int msTimeout) => RealTimeBase.OnQuitRoom(roomName, msTimeout);
    public bool OnQuitAllRoom() => RealTimeBase.OnQuitAllRoom();
    public bool OnOpenMic() => RealTimeBase.OnOpenMic();
    public bool OnCloseMic() => RealTimeBase.OnCloseMic();
    public bool OnOpeSpeake() => RealTimeBase.OnOpeSpeake();
    public bool OnCloseSpeake() => RealTimeBase.OnCloseSpeake();
    public bool PlayBackgroundMusic(string pFilePath, bool bRepeat) => RealTimeBase.PlayBackgroundMusic(pFilePath, bRepeat);
    public bool StopBackgroundMusic() => RealTimeBase.StopBackgroundMusic();
    public bool GetChannelUserList(string channelID, int maxCount, bool notifyMemChange) => RealTimeBase.GetChannelUserList(channelID, maxCount, notifyMemChange);
    public bool RequestRestApi(string command, string queryBody) => RealTimeBase.RequestRestApi(command, queryBody);
    public bool KickOtherFromChannel(string userID, string channelID, int lastTime) => RealTimeBase.KickOtherFromChannel(userID, channelID, lastTime);
    public bool SetListenOtherVoice(string userID, bool isOn) => RealTimeBase.SetListenOtherVoice(userID, isOn);
    public bool SetOtherMicMute(string userID, bool mute) => RealTimeBase.SetOtherMicMute(userID, mute);
    public bool SetOtherSpeakerMute(string userID, bool mute) => RealTimeBase.SetOtherSpeakerMute(userID, mute);
    public bool SetBackgroundMusicVolume(int vol) => RealTimeBase.SetBackgroundMusicVolume(vol);
    public bool ReleaseMicSync() => RealTimeBase.ReleaseMicSync();
    public bool ResumeMicSync() => RealTimeBase.ResumeMicSync();
    public bool SetReleaseMicWhenMute(bool release) => RealTimeBase.SetReleaseMicWhenMute(release);
    public bool GetMicState() => RealTimeBase.GetMicState();
    public bool GetSpeakerState() => RealTimeBase.GetSpeakerState();
    public bool OnSetMicVolume(int value) => RealTimeBase.OnSetMicVolume(value);
    public bool OnSetSpeakerVolume(int value) => RealTimeBase.OnSetSpeakerVolume(value);
    public bool SetServerInfo(string url) => RealTimeBase.SetServerRegion(url);
}
