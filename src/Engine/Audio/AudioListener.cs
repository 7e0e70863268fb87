namespace KernoEngine.Audio;

/// <summary>What everything is heard through: the master volume and pause of the shared output.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => AudioDevice.Shared.Mixer.Volume;
        set => AudioDevice.Shared.Mixer.Volume = value;
    }

    public static bool Pause
    {
        get => AudioDevice.Current?.Paused ?? false;
        set => AudioDevice.Shared.Paused = value;
    }
}
