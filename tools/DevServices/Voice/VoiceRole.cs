namespace KernoDevServices.Voice;

/// <summary>Member roles, numbered as the client's voice interface numbers them.</summary>
public enum VoiceRole
{
    FreeTalker = 1,
    Listener = 3,
    Commander = 4,
}
