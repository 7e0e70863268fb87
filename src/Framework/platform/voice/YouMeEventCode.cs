using KernoEngine.Voice;

/// <summary>
/// The codes of the voice SDK's event messages. The scripts hear of the successes named in
/// <see cref="YouMeMessageReceiver"/>; the other codes reach the receiver and are ignored there.
/// </summary>
public enum YouMeEventCode
{
    InitOk = 0,
    InitFailed = 1,
    JoinOk = 2,
    JoinFailed = 3,
    LeavedOne = 4,
    LeavedAll = 5,
    LeaveFailed = 6,
    RoleSet = 20,
    RegionSet = 21,
    UserList = 22,
    MemberJoined = 23,
    MemberLeft = 24,
    RestAccepted = 25,
    OtherControlled = 26,
    ControlledByOther = 27,
    KickResult = 64,
    KickNotify = 65,
    KickFailed = 66,
    Disconnected = 200,
}

public static class YouMeEventCodes
{
    /// <summary>The code of a voice-client event; null for a REST reply, which has its own message.</summary>
    public static YouMeEventCode? Of(VoiceEvent e) => e.Kind switch
    {
        VoiceEventKind.LoggedIn => e.Succeeded ? YouMeEventCode.InitOk : YouMeEventCode.InitFailed,
        VoiceEventKind.Joined => e.Succeeded ? YouMeEventCode.JoinOk : YouMeEventCode.JoinFailed,
        // Leaving always leaves every room: one room at a time is joined.
        VoiceEventKind.Left => e.Succeeded ? YouMeEventCode.LeavedAll : YouMeEventCode.LeaveFailed,
        VoiceEventKind.Kicked => e.Succeeded ? YouMeEventCode.KickResult : YouMeEventCode.KickFailed,
        VoiceEventKind.BeKicked => YouMeEventCode.KickNotify,
        VoiceEventKind.RoleChanged => YouMeEventCode.RoleSet,
        VoiceEventKind.RegionSet => YouMeEventCode.RegionSet,
        VoiceEventKind.UserList => YouMeEventCode.UserList,
        VoiceEventKind.MemberJoined => YouMeEventCode.MemberJoined,
        VoiceEventKind.MemberLeft => YouMeEventCode.MemberLeft,
        VoiceEventKind.RestAccepted => YouMeEventCode.RestAccepted,
        VoiceEventKind.Controlled => YouMeEventCode.OtherControlled,
        VoiceEventKind.ControlledByOther => YouMeEventCode.ControlledByOther,
        VoiceEventKind.Disconnected => YouMeEventCode.Disconnected,
        _ => null,
    };
}
