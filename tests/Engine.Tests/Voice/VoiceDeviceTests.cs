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
            // What was received last still has the jitter buffer and the speaker's stream to pass.
            Thread.Sleep(300);
            disk.Dispose();
            heard = disk.Heard;
            Assert.Equal(0, microphone.Dropped);
        }

        Assert.True(heard.Length > spoken.Length, $"{heard.Length} samples heard for {spoken.Length} spoken");
        // The output device ran from before the logins, so the delay includes them: search up to 3 s. Through the
        // devices 0.93 to 0.98 was measured (the codec path alone keeps 0.977); the devices' threads are the system's
        // to schedule, so a stall now and then costs a refill of the jitter buffer, hence a lower bar than the
        // codec path's. A microphone recording slower than the speaker plays drains the buffer every few hundred
        // milliseconds and scored 0.42 to 0.66.
        var (correlation, lag) = SpeechSignal.EnvelopeMatch(spoken, heard, 150);
        Assert.True(correlation > 0.85, $"envelope correlation {correlation} at {lag * VoiceFormat.FrameMilliseconds} ms");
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
