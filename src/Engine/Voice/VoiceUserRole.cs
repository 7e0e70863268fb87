namespace KernoEngine.Voice;

/// <summary>What a room member may do: a listener only hears; the others talk too.</summary>
public enum VoiceUserRole
{
    FreeTalker = 1,
    Listener = 3,
    Commander = 4,
}
