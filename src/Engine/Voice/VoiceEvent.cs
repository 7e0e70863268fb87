namespace KernoEngine.Voice;

/// <summary>One result or notice of the voice server, delivered on the main thread.</summary>
/// <param name="Code">0 on success, else the server's result code (or <see cref="VoiceEvent.NotConnected"/>).</param>
/// <param name="User">The member the event is about (joined, left, kicked by).</param>
/// <param name="Text">A REST reply's body, why the connection closed, or the device ("mic", "speaker") another member muted or unmuted.</param>
/// <param name="Muted">Whether that device is now muted.</param>
public sealed record VoiceEvent(
    VoiceEventKind Kind,
    int Code,
    string Room = "",
    string User = "",
    int RequestId = 0,
    string Text = "",
    IReadOnlyList<VoiceRoomUser>? Users = null,
    bool Muted = false)
{
    /// <summary>The code of a request made without a control connection.</summary>
    public const int NotConnected = -1;

    public bool Succeeded => Code == 0;
}

/// <param name="Member">The user's media id: the speaker id of its voice packets.</param>
public readonly record struct VoiceRoomUser(string User, VoiceUserRole Role, uint Member);
