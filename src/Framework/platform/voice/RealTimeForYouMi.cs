/*
 * Translates between the scripts' voice calls and an engine VoiceClient. Login creates the client
 * and a receiver object that outlives scene changes; from then on client events enter Deliver,
 * which has FollowRoom open or close the audio devices, pairs REST replies with their requests and
 * passes other events to the receiver as text. Without a client, requests to the voice server
 * answer false. Two flags and the client's mute state decide in UpdateRecording whether the
 * recording device is paused, so code that changes one of them must call it afterwards. LoginOut
 * drops client, receiver, music and pending replies together.
 */
using System.Globalization;
using KernoEngine.Audio;
using KernoEngine.Core;
using KernoEngine.Voice;
using Prismel;

/// <summary>
/// The working voice back end, over the engine's voice client and the voice server of the build settings. Requests
/// answer whether they went out; their results come back as event messages to the "RealTimeForYouMi" scene object.
/// While in a room the user talks through the default recording device and hears the room through the engine's
/// mixer. The integer volume setters and the one-argument region setter reach the same settings as the others.
/// </summary>
public sealed class RealTimeForYouMi : RealTimeBase
{
    public const string ReceiverName = "RealTimeForYouMi";
    const uint MaxVolume = 99;

    /// <summary>
    /// Ids of REST requests that were accepted and still await their reply.
    /// </summary>
    readonly HashSet<int> _restRequests = [];
    /// <summary>
    /// Replies that arrived before their request's acceptance, by request id, held until it comes.
    /// </summary>
    readonly Dictionary<int, string> _earlyReplies = [];
    SceneObject? _receiverObject;
    VoiceClient? _client;
    AudioSource? _music;
    bool _mutedBeforeRelease;

    /// <summary>The voice client of the logged-in user, null while logged out; talk into it with <see cref="VoiceClient.SendFrame"/>.</summary>
    public VoiceClient? Client => _client;

    /// <summary>The component the voice messages are sent to, null while logged out.</summary>
    public YouMeMessageReceiver? Receiver => _receiverObject?.GetComponent<YouMeMessageReceiver>();

    /// <summary>Whether muting the microphone also gives the recording device up.</summary>
    public bool ReleaseMicWhenMuted { get; private set; }

    /// <summary>While true (after <see cref="ReleaseMicSync"/>) the recording device is given up.</summary>
    bool _micReleased;

    public override bool Login(string appID, string appKey, string openID, EventUtils.EventWithString callBack, string regionID)
    {
        _openID = openID;
        Callback = callBack;
        // An object left by a refused login is reused; LoginOut is what destroys it.
        _receiverObject ??= new SceneObject(ReceiverName, typeof(YouMeMessageReceiver));
        _receiverObject.KeepAcrossScenes();
        Receiver!.Callback = callBack;
        // Tested only after the callback and receiver are in place, so a refused login still
        // leaves a receiver object behind. A second login while a client exists is refused too,
        // and that client stays.
        if (appID.Length == 0 || appKey.Length == 0 || openID.Length == 0 || _client is not null)
        {
            Log.Error("语音初始化失败");
            return false;
        }
        var (host, port) = BuildSettings.Current.VoiceServer;
        _client = new VoiceClient();
        // Subscribed before the login goes out so that its result cannot be missed. The region
        // travels in the closure because Deliver applies it only once the login has succeeded.
        _client.EventReceived += e => Deliver(e, regionID);
        _client.Login(host, port, appID, appKey, openID);
        return true;
    }

    public override bool AddRequsetEvent(EventUtils.EventWithString callBack)
    {
        RequsetPostCallBack = callBack;
        if (Receiver is { } receiver) receiver.RequsetPostCallBack = callBack;
        return true;
    }

    public override bool OnJoinRoom(string roomType, string roomName, bool anchor, int msTimeout) => roomType switch
    {
        "Nation" => OnJoinNationalRoom(roomName, anchor, msTimeout),
        "Team" => OnJoinTeamRoom(roomName, msTimeout),
        _ => false,
    };

    public bool OnJoinNationalRoom(string roomName, bool anchor, int msTimeout)
    {
        if (_client?.Join(roomName, RoleOf(anchor)) == true) return true;
        Log.Error("游密加入房間失败");
        return false;
    }

    public bool OnJoinTeamRoom(string roomName, int msTimeout) => _client?.Join(roomName, VoiceUserRole.FreeTalker) == true;

    public override bool OnChangeRole(string roomName, bool anchor)
    {
        if (_client?.ChangeRole(RoleOf(anchor)) != true) return false;
        // The receiver ignores the RoleSet event, so the scripts learn of the change from here, as
        // soon as the request is out: an anchor "42" in "room1" gives
        // "OnChangeRoleSuccess,room1,42,1".
        Callback?.Invoke($"OnChangeRoleSuccess,{roomName},{_openID},{(anchor ? "1" : "0")}");
        return true;
    }

    /// <summary>
    /// The client is in one room at a time, so leaving a named room is leaving them all; the name
    /// is not compared.
    /// </summary>
    public override bool OnQuitRoom(string roomName, int msTimeout) => OnQuitAllRoom();
    public override bool OnQuitAllRoom() => _client?.Leave() == true;

    public override bool OnOpenMic() => SetMicMuted(false);
    public override bool OnCloseMic() => SetMicMuted(true);
    /// <summary>
    /// The pattern does not match null, so the microphone reads as off while logged out.
    /// </summary>
    public override bool GetMicState() => _client is { MicrophoneMuted: false };
    public override bool OnOpeSpeake() => SetSpeakerMuted(false);
    public override bool OnCloseSpeake() => SetSpeakerMuted(true);
    public override bool GetSpeakerState() => _client is { SpeakerMuted: false };

    public override bool SetOtherMicMute(string userID, bool mute) => _client?.Control(userID, microphone: true, mute) == true;
    public override bool SetOtherSpeakerMute(string userID, bool mute) => _client?.Control(userID, microphone: false, mute) == true;
    public override bool SetListenOtherVoice(string userID, bool isOn) => _client?.SetListening(userID, isOn) == true;

    public override bool OnSetMicVolume(uint value)
    {
        if (_client is null) return false;
        // Capped at 99 but divided by 100: 40 becomes 0.4, while 150 becomes 0.99.
        _client.MicrophoneVolume = Math.Min(value, MaxVolume) / 100f;
        return true;
    }

    /// <summary>Sets the volume and, as the SDK's own setter does, answers false.</summary>
    public override bool OnSetSpeakerVolume(uint value)
    {
        if (_client is not null) _client.SpeakerVolume = Math.Min(value, MaxVolume) / 100f;
        return false;
    }

    /// <summary>
    /// Negative values are raised to 0 before the cast; an unchecked cast of -1 would wrap to
    /// 4294967295 and come out as the loudest setting.
    /// </summary>
    public override bool OnSetMicVolume(int value) => OnSetMicVolume((uint)Math.Max(value, 0));
    public override bool OnSetSpeakerVolume(int value) => OnSetSpeakerVolume((uint)Math.Max(value, 0));

    public override bool SetServerRegion(string regionId, string strExtRegionName)
    {
        // NumberStyles.None admits digits only, so "-1", "+1" and " 1" are refused.
        if (!int.TryParse(regionId, NumberStyles.None, CultureInfo.InvariantCulture, out var region))
        {
            Log.Warning($"RealTimeForYouMi: the server region \"{regionId}\" is not a decimal number");
            return false;
        }
        return _client?.SetRegion(region, strExtRegionName) == true;
    }

    public override bool SetServerRegion(string regionId) => SetServerRegion(regionId, "");

    public override bool GetChannelUserList(string channelID, int maxCount, bool notifyMemChange) =>
        _client?.RequestUserList(channelID, maxCount, notifyMemChange) == true;

    public override bool RequestRestApi(string command, string queryBody) => _client?.RequestRest(command, queryBody) == true;

    public override bool KickOtherFromChannel(string userID, string channelID, int lastTime)
    {
        // A negative duration is sent as zero seconds.
        var sent = _client?.Kick(userID, channelID, TimeSpan.FromSeconds(Math.Max(lastTime, 0))) == true;
        Log.Error($"RealTimeForYouMi.KickOtherFromChannel: {ResultName(sent)}");
        return sent;
    }

    public override bool PlayBackgroundMusic(string pFilePath, bool bRepeat)
    {
        var result = StartMusic(pFilePath, bRepeat);
        Log.Error($"RealTimeForYouMi.PlayBackgroundMusic: {result}");
        return result == "Success";
    }

    public override bool StopBackgroundMusic()
    {
        if (_music is null) return false;
        _music.Stop();
        return true;
    }

    public override bool SetBackgroundMusicVolume(int vol)
    {
        if (_music is null) return false;
        _music.Volume = Math.Clamp(vol, 0, 100) / 100f;
        return true;
    }

    public override bool ReleaseMicSync()
    {
        if (_client is null) return false;
        // Saved before the forced mute overwrites it, so that ResumeMicSync brings back the user's
        // own choice: a microphone muted beforehand is still muted afterwards.
        _mutedBeforeRelease = _client.MicrophoneMuted;
        _client.MicrophoneMuted = true;
        _micReleased = true;
        UpdateRecording();
        return true;
    }

    public override bool ResumeMicSync()
    {
        if (_client is null) return false;
        _client.MicrophoneMuted = _mutedBeforeRelease;
        _micReleased = false;
        UpdateRecording();
        return true;
    }

    public override bool SetReleaseMicWhenMute(bool release)
    {
        // Takes effect at once: switching it on while already muted pauses the device now, not at
        // the next mute.
        ReleaseMicWhenMuted = release;
        UpdateRecording();
        return true;
    }

    public override void LoginOut()
    {
        _client?.Logout();
        _client?.Dispose();
        _client = null;
        // The audio source is a component of the receiver object destroyed below, so the reference
        // must go with it; the next login's first track adds a new one.
        _music = null;
        _restRequests.Clear();
        _earlyReplies.Clear();
        if (_receiverObject is not null) Destroy(_receiverObject);
        _receiverObject = null;
    }

    public void OnEvent(string strParam) => Receiver?.OnEvent(strParam);
    public void OnRequestRestApi(string strParam) => Receiver?.OnRequestRestApi(strParam);

    static VoiceUserRole RoleOf(bool anchor) => anchor ? VoiceUserRole.Commander : VoiceUserRole.Listener;

    static string ResultName(bool sent) => sent ? "Success" : "NotLoggedIn";

    bool SetMicMuted(bool muted)
    {
        if (_client is not null) _client.MicrophoneMuted = muted;
        UpdateRecording();
        return true;
    }

    // The recording device is held while it may be talked through.
    void UpdateRecording()
    {
        // There is no microphone until FollowRoom opens one, which is why it calls this again
        // after opening. With neither flag set, muting alone leaves the device running.
        if (_client?.Microphone is { } microphone) microphone.Paused = _micReleased || (ReleaseMicWhenMuted && _client.MicrophoneMuted);
    }

    // In a room the devices run; out of it (left, kicked, disconnected) they are given up.
    void FollowRoom(VoiceEvent e)
    {
        if (_client is null) return;
        if (e.Kind == VoiceEventKind.Joined && e.Succeeded)
        {
            _client.OpenSpeaker(AudioDevice.Shared.Mixer);
            _client.OpenMicrophone();
            UpdateRecording();
        }
        else if (e.Kind is VoiceEventKind.Left or VoiceEventKind.BeKicked or VoiceEventKind.Disconnected && _client.Room.Length == 0)
        {
            _client.CloseMicrophone();
            _client.CloseSpeaker();
        }
    }

    bool SetSpeakerMuted(bool muted)
    {
        if (_client is not null) _client.SpeakerMuted = muted;
        return true;
    }

    string StartMusic(string path, bool repeat)
    {
        // Tests the receiver object, not the client, because the audio source is attached to that
        // object.
        if (_receiverObject is null) return "NotLoggedIn";
        if (!File.Exists(path)) return "FileNotFound";
        AudioClip clip;
        try
        {
            // The file is decoded as WAV whatever its extension. The listed exceptions become
            // "InvalidFile"; others reach the caller.
            clip = AudioClip.FromWav(File.ReadAllBytes(path), Path.GetFileName(path));
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or NotSupportedException or IOException)
        {
            Log.Warning($"RealTimeForYouMi: cannot play \"{path}\": {e.Message}");
            return "InvalidFile";
        }
        // One source serves every track until logout, so a new track replaces the clip of the last
        // one.
        _music ??= _receiverObject.AddComponent<AudioSource>();
        _music.Clip = clip;
        _music.Loop = repeat;
        _music.Play();
        return "Success";
    }

    // A voice-client event becomes the SDK message it stands for, sent to this back end's receiving object (held
    // rather than found by name, so that several back ends may live in one process).
    void Deliver(VoiceEvent e, string regionID)
    {
        // Comes first so that the devices have been opened before the scripts hear of the join.
        FollowRoom(e);
        if (e.Kind == VoiceEventKind.LoggedIn && e.Succeeded && regionID.Length > 0) SetServerRegion(regionID);
        if (e.Kind == VoiceEventKind.LoggedIn && !e.Succeeded)
            Log.Warning($"RealTimeForYouMi: the voice server did not take the login of \"{_openID}\" (code {e.Code})");
        if (Receiver is not { } receiver) return;
        if (e.Kind == VoiceEventKind.RestReply)
        {
            // Reply and acceptance may come in either order. If request 7 was accepted first, its
            // id is found here and the text goes out; otherwise the text waits in _earlyReplies
            // until the acceptance below picks it up.
            if (_restRequests.Remove(e.RequestId)) receiver.OnRequestRestApi(e.Text);
            else _earlyReplies[e.RequestId] = e.Text;
            return;
        }
        if (e.Kind == VoiceEventKind.RestAccepted && e.Succeeded)
        {
            if (_earlyReplies.Remove(e.RequestId, out var early)) receiver.OnRequestRestApi(early);
            else _restRequests.Add(e.RequestId);
        }
        if (YouMeEventCodes.Of(e) is { } code)
        {
            // Events without a user are reported for the logged-in one. User "42" joining "room1"
            // with code 0 gives "2,0,room1,42", which the receiver turns into
            // "JoinRoomSuccess,room1,42". It splits at the first three commas, so only this last
            // field may contain one.
            var parameter = e.User.Length > 0 ? e.User : _openID;
            receiver.OnEvent(string.Create(CultureInfo.InvariantCulture, $"{(int)code},{e.Code},{e.Room},{parameter}"));
        }
    }
}
