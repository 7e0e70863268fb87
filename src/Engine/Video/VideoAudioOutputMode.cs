namespace KernoEngine.Video;

/// <summary>Where a <see cref="VideoPlayer"/>'s sound goes.</summary>
public enum VideoAudioOutputMode
{
    /// <summary>Not decoded.</summary>
    None,
    /// <summary>Played through the audio source set with <see cref="VideoPlayer.SetTargetAudioSource"/>.</summary>
    AudioSource,
    /// <summary>Played straight into the shared audio output.</summary>
    Direct,
}
