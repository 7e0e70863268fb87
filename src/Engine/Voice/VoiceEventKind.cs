namespace KernoEngine.Voice;

public enum VoiceEventKind
{
    LoggedIn,
    RegionSet,
    Joined,
    RoleChanged,
    Left,
    UserList,
    MemberJoined,
    MemberLeft,
    /// <summary>The answer to this client's kick.</summary>
    Kicked,
    /// <summary>Another member removed this client from <see cref="VoiceEvent.Room"/>.</summary>
    BeKicked,
    /// <summary>The server took a REST request; <see cref="VoiceEvent.RequestId"/> names its later reply.</summary>
    RestAccepted,
    RestReply,
    /// <summary>The answer to this client muting or unmuting another member's microphone or speaker.</summary>
    Controlled,
    /// <summary>Another member (<see cref="VoiceEvent.User"/>) muted or unmuted this client's device (<see cref="VoiceEvent.Text"/>).</summary>
    ControlledByOther,
    /// <summary>The control connection closed (a logout, the server, or the network).</summary>
    Disconnected,
}
