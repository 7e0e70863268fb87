/*
 * Checks when SceneAudio replays an ambient clip, on a manual clock so that start times come out
 * exact. Ambient builds a looping source whose gaps come from scripted draws, and Frames moves the
 * clock before each tick, so a callback sees the state that frame left behind. The constructor
 * makes a fresh loop current before scene objects are created, and Dispose ends it.
 */
using KernoEngine.Audio;
using KernoEngine.Core;
using Prismel.Tests.Scene;

namespace Prismel.Tests.Render.Environment;

public sealed class SceneAudioTests : IDisposable
{
    const float Frame = 0.25f;

    readonly ManualClock _clock = new();
    readonly EngineLoop _loop;

    public SceneAudioTests() => _loop = new EngineLoop(_clock).MakeCurrent();

    public void Dispose() => _loop.Dispose();

    void Frames(int count, Action? each = null)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(Frame));
            _loop.Tick();
            each?.Invoke();
        }
    }

    static SceneAudio Ambient(params float[] draws)
    {
        var so = new SceneObject("Birds", typeof(AudioSource));
        var source = so.GetComponent<AudioSource>()!;
        source.Clip = AudioClip.Create("birds", 3 * 8000, 1, 8000);
        source.Loop = true;
        var audio = so.AddComponent<SceneAudio>();
        (audio.minGap, audio.maxGap, audio.random) = (5, 10, new ScriptedRandom(draws));
        return audio;
    }

    [Fact]
    public void AThreeSecondClipWithGapsOfFiveToTenReplaysEightToThirteenSecondsAfterEachStart()
    {
        Frames(4);
        var audio = Ambient(0f, 1f, 0.5f);
        var starts = new List<float>();
        // NaN differs from any number, so the first callback records a start; later ones record
        // only when nextPlayTime has moved.
        var next = float.NaN;

        Frames(100, () =>
        {
            if (audio.nextPlayTime != next) starts.Add(Time.TimeSinceLevelLoad);
            next = audio.nextPlayTime;
        });

        Assert.False(audio.audioSource!.Loop);
        // The loop's first frame is 0 seconds long, so the sound starts at 1 second; each later start is the first
        // quarter-second frame past the previous start plus clip and gap (5, then 10, then 7.5 seconds).
        Assert.Equal([1f, 9.25f, 22.5f], starts.Take(3));
        // The 100 frames end at 25.75 seconds, before the fourth start falls due at 33.
        Assert.Equal(22.5f + 3 + 7.5f, audio.nextPlayTime);
    }

    [Fact]
    public void ReplayTimesCountFromTheSceneLoad()
    {
        _loop.Scenes.Register("Forest", _ => Ambient(0f));
        // These 40 frames bring the loop to 9.75 seconds; counted from the load instead, the first
        // replay is due at 0 + 3 + 5 = 8.
        Frames(40);

        _loop.Scenes.LoadScene("Forest");
        Frames(1);

        Assert.Equal(8f, SceneObject.Find("Birds")!.GetComponent<SceneAudio>()!.nextPlayTime);
    }
}
