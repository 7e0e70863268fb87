using System.Net;

namespace KernoDevServices.Voice;

/// <summary>One logged-in user: its media id and token, room, role and where its media comes from.</summary>
public sealed class VoiceMember(uint id, string user, string token, VoiceControlConnection connection)
{
    public uint Id { get; } = id;
    public string User { get; } = user;
    internal string Token { get; } = token;
    internal VoiceControlConnection Connection { get; } = connection;

    /// <summary>The room joined, or null.</summary>
    public string? Room { get; internal set; }
    public VoiceRole Role { get; internal set; } = VoiceRole.Listener;
    public int Region { get; internal set; }
    public string ExtRegion { get; internal set; } = "";

    /// <summary>Where this member's media comes from and goes to, once its hello arrived.</summary>
    public IPEndPoint? MediaEndPoint { get; internal set; }

    /// <summary>Receives member joined/left events of its room (asked for with a user list).</summary>
    internal bool NotifyMembers { get; set; }
}
