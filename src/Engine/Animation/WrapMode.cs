namespace KernoEngine.Animation;

/// <summary>What an animation state does when its time runs past the clip's length.</summary>
public enum WrapMode
{
    /// <summary>The clip's own mode (for a clip: plays once).</summary>
    Default,
    /// <summary>Plays to the end, then stops and rewinds.</summary>
    Once,
    Loop,
    /// <summary>Plays forwards, then backwards, and so on.</summary>
    PingPong,
    /// <summary>Plays to the end and keeps showing the last frame, still playing.</summary>
    ClampForever,
}
