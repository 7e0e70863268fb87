using KernoEngine.Core;

/// <summary>
/// A voice back end. Each operation's base behaviour is to do nothing, answering false where it answers at all;
/// a back end overrides what its SDK offers.
/// </summary>
public class RealTimeBase : Behaviour
{
    /// <summary>Where the back end reports SDK events, as comma-separated texts.</summary>
    public EventUtils.EventWithString? Callback;
    /// <summary>Where the back end passes the replies of REST requests.</summary>
    public EventUtils.EventWithString? RequsetPostCallBack;
    /// <summary>The player's voice user id; empty until login.</summary>
    protected string _openID = "";

    public virtual bool Login(string appID, string appKey, string openID, EventUtils.EventWithString callBack, string regionID) => false;
    public virtual bool AddRequsetEvent(EventUtils.EventWithString callBack) => false;
    public virtual bool OnOpenMic() => false;
    public virtual bool OnCloseMic() => false;
    public virtual bool GetMicState() => false;
    public virtual bool OnOpeSpeake() => false;
    public virtual bool OnCloseSpeake() => false;
    public virtual bool GetSpeakerState() => false;
    public virtual bool OnSetMicVolume(int value) => false;
    public virtual bool OnSetMicVolume(uint value) => false;
    public virtual bool OnSetSpeakerVolume(int value) => false;
    public virtual bool OnSetSpeakerVolume(uint value) => false;
    public virtual bool OnQuitRoom(string roomName, int msTimeout) => false;
    public virtual bool OnQuitAllRoom() => false;
    public virtual bool SetListenOtherVoice(string userID, bool isOn) => false;
    public virtual bool OnChangeRole(string roomName, bool anchor) => false;
    public virtual bool SetOtherMicMute(string userID, bool mute) => false;
    public virtual bool SetOtherSpeakerMute(string userID, bool mute) => false;
    public virtual bool OnJoinRoom(string roomType, string roomName, bool anchor, int msTimeout) => false;
    public virtual bool KickOtherFromChannel(string userID, string channelID, int lastTime) => false;
    public virtual bool ReleaseMicSync() => false;
    public virtual bool ResumeMicSync() => false;
    public virtual bool PlayBackgroundMusic(string pFilePath, bool bRepeat) => false;
    public virtual bool StopBackgroundMusic() => false;
    public virtual bool SetServerRegion(string regionId, string strExtRegionName) => false;
    public virtual bool SetServerRegion(string regionId) => false;
    public virtual bool GetChannelUserList(string channelID, int maxCount, bool notifyMemChange) => false;
    public virtual bool RequestRestApi(string command, string queryBody) => false;
    public virtual bool SetBackgroundMusicVolume(int vol) => false;
    public virtual bool SetReleaseMicWhenMute(bool release) => false;
    public virtual void LoginOut() { }
    public virtual bool OnEnableRoomMic(string roomName, bool enable) => false;
    public virtual bool OnEnableRoomSpeak(string roomName, bool enable) => false;
    /// <summary>Lets the SDK deliver its pending events; called every frame while logged in.</summary>
    public virtual void Poll() { }
    public virtual void Pause() { }
    public virtual void Resume() { }
}
