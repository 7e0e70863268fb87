using KernoDevServices.Hosting;
using KernoDevServices.Voice;
using KernoEngine.Audio;
using KernoEngine.Core;
using KernoEngine.Tests.Networking;
using KernoEngine.Voice;

namespace KernoEngine.Tests.Voice;

/// <summary>Voice through real SDL devices: the disk driver's recording device reads samples as the microphone and
/// its playback device keeps what the engine's mixer played.</summary>
[Collection("Audio device")]
public sealed class VoiceDeviceTests : IAsyncLifetime
{
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();
    readonly List<VoiceClient> _clients = [];
    DevServiceHost _host = null!;

    public async Task InitializeAsync() => _host = await DevServiceHost.StartAsync(DevServiceOptions.Development);

    public async Task DisposeAsync()
    {
        foreach (var client in _clients) client.Dispose();
        AudioDevice.Current?.Dispose();
        await _host.DisposeAsync();
        _loop.Dispose();
    }

    VoiceClient InRoom(string user)
    {
        var client = new VoiceClient(_loop.MainThread);
        _clients.Add(client);
        var events = new List<VoiceEvent>();
        client.EventReceived += events.Add;
        client.Login(_host.Voice.Host, _host.Voice.Port, VoiceService.DevelopmentAppId, VoiceService.DevelopmentAppKey, user);
        LoopPump.Until(_loop, () => events.Any(e => e.Kind == VoiceEventKind.LoggedIn));
        client.Join("team", VoiceUserRole.FreeTalker);
        LoopPump.Until(_loop, () => events.Any(e => e.Kind == VoiceEventKind.Joined));
        Assert.All(events, e => Assert.True(e.Succeeded, $"{e.Kind} answered {e.Code}"));
        Assert.True(SpinWait.SpinUntil(() => _host.Voice.Member(user)?.MediaEndPoint is not null, TimeSpan.FromSeconds(10)));
        return client;
    }

    [Fact]
    public void Speech_recorded_from_the_disk_microphone_plays_on_the_other_clients_speaker()
    {
        var spoken = new float[VoiceFormat.SampleRate / 4].Concat(SpeechSignal.Generate(3)).Concat(new float[VoiceFormat.SampleRate / 2]).ToArray();
        float[] heard;
        using (var disk = DiskVoiceAudio.Open(spoken))
        {
            var talker = InRoom("ann");
            var hearer = InRoom("ben");
            hearer.OpenSpeaker(disk.Device.Mixer);
            Assert.True(talker.OpenMicrophone());
            var microphone = talker.Microphone!;
            Assert.Equal("disk", microphone.DriverName);

            Assert.True(SpinWait.SpinUntil(() => microphone.Frames >= spoken.Length / VoiceFormat.FrameSamples, TimeSpan.FromSeconds(20)));
            Assert.True(SpinWait.SpinUntil(() => hearer.Mixer.Received == talker.PacketsSent, TimeSpan.FromSeconds(10)));
            // The signal ends in half a second of silence, so the last syllable has played once the buffer is empty.
            Assert.True(SpinWait.SpinUntil(() => hearer.Mixer.BufferOf(talker.Member).Depth == 0, TimeSpan.FromSeconds(10)));
            // What the mixer took is written a device buffer later; a few quiet frames more close the last syllable.
            var drained = disk.HeardSamples;
            Assert.True(SpinWait.SpinUntil(() => disk.HeardSamples >= drained + 10 * VoiceFormat.FrameSamples, TimeSpan.FromSeconds(10)));
            disk.Dispose();
            heard = disk.Heard;
            Assert.Equal(0, microphone.Dropped);
        }

        // Same rhythm of sound and silence after the delay: every syllable said is heard, in order, about as long,
        // and late by no more than the logins before it plus the path. Each talk spurt starts its own jitter buffer
        // fill, so a stall of the system's threads (these run beside other test processes) may move one spurt's
        // delay; a single delay for the whole signal is the codec path's measure, not this one's. Encoding on SDL's
        // recording thread made the disk driver record slower than it played, which stretched syllables by half.
        var said = Syllables(SpeechSignal.Envelope(spoken));
        var heardSyllables = Syllables(SpeechSignal.Envelope(heard));
        var pairs = string.Join(" ", said.Zip(heardSyllables, (s, h) => $"{s.Start}+{s.Length}/{h.Start}+{h.Length}"));
        Assert.True(said.Count == heardSyllables.Count, $"{said.Count} syllables said, {heardSyllables.Count} heard: {pairs}");
        Assert.True(said.Count >= 6, pairs);
        foreach (var (s, h) in said.Zip(heardSyllables))
        {
            Assert.True(h.Start - s.Start is >= 0 and <= 150, pairs);
            // A refill of the jitter buffer inside a syllable lengthens it by 3 frames; the codec's edges by one.
            Assert.True(Math.Abs(h.Length - s.Length) <= 4, pairs);
        }
    }

    /// <summary>Runs of 20 ms frames louder than -34 dBFS, each with at least two quiet frames before the next.</summary>
    static List<(int Start, int Length)> Syllables(double[] envelope)
    {
        var syllables = new List<(int Start, int Length)>();
        var start = -1;
        var quiet = 0;
        for (var f = 0; f <= envelope.Length; f++)
        {
            var loud = f < envelope.Length && envelope[f] > 0.02;
            if (loud)
            {
                if (start < 0) start = f;
                quiet = 0;
                continue;
            }
            if (start >= 0 && (++quiet == 2 || f == envelope.Length))
            {
                syllables.Add((start, f - quiet + 1 - start));
                start = -1;
            }
        }
        return syllables;
    }

    [Fact]
    public void On_the_dummy_driver_the_microphone_records_silence_and_sends_nothing()
    {
        using var device = AudioDevice.Open("dummy");
        var talker = InRoom("cid");

        Assert.True(talker.OpenMicrophone());
        Assert.Equal("dummy", talker.Microphone!.DriverName);
        Assert.True(SpinWait.SpinUntil(() => talker.Microphone.Frames >= 5, TimeSpan.FromSeconds(10)));

        Assert.Equal(0u, talker.PacketsSent);
        talker.CloseMicrophone();
        Assert.Null(talker.Microphone);
    }
}
