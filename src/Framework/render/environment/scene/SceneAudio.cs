using KernoEngine.Audio;
using KernoEngine.Core;

namespace Prismel;

/// <summary>An ambient sound played again and again with a random silence of <see cref="minGap"/> to <see cref="maxGap"/> seconds after each play.</summary>
public sealed class SceneAudio : Behaviour
{
    public float minGap;
    public float maxGap;
    public AudioSource? audioSource;
    /// <summary>Seconds since the scene was loaded at which the sound starts again.</summary>
    public float nextPlayTime;
    public Random random = new();

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource is null)
        {
            Log.Error($"SceneAudio.Start: '{SceneObject.Name}' has no AudioSource to play");
            Enabled = false;
            return;
        }
        audioSource.Loop = false;
        Play();
    }

    protected override void Update()
    {
        if (Time.TimeSinceLevelLoad > nextPlayTime) Play();
    }

    public void Play()
    {
        if (audioSource is null) return;
        audioSource.Play();
        var length = audioSource.Clip?.Length ?? 0f;
        nextPlayTime = Time.TimeSinceLevelLoad + length + minGap + random.NextSingle() * (maxGap - minGap);
    }
}
