namespace KernoEngine.Voice;

/// <summary>Where a frame read from a jitter buffer came from.</summary>
public enum FrameSource
{
    /// <summary>The speaker is not talking (or the buffer is still filling): silence.</summary>
    Silent,
    /// <summary>Decoded from its own packet.</summary>
    Decoded,
    /// <summary>Its packet was lost; rebuilt from the correction data of the next one.</summary>
    Recovered,
    /// <summary>Its packet was lost or late; extrapolated by the decoder.</summary>
    Concealed,
}
