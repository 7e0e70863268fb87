namespace KernoEngine.Voice;

public enum MediaPacketKind : byte
{
    /// <summary>One Opus frame of the speaker.</summary>
    Voice = 1,

    /// <summary>Tells the relay which address the member's media comes from; the payload is the session token.</summary>
    Hello = 2,
}
