using System.Diagnostics;
using KernoDevServices.Hosting;
using KernoDevServices.Voice;
using KernoEngine.Core;
using KernoEngine.Voice;

namespace KernoVoice.Bench;

/// <summary>
/// The delay from a sound entering one client's microphone to its leaving the other client's speaker, on loopback
/// through the voice server, with SDL's disk driver as both devices: the microphone reads bursts of tone from a
/// file and the speaker's output is kept. Each burst's onset is placed in time on each device's own timeline: the
/// driver paces each device by its own period, a few per cent off the wall clock, so each timeline runs at the rate
/// its device actually kept (samples over the seconds it ran). The output onset less the input onset is one delay.
/// </summary>
static class MouthToEar
{
    const int Bursts = 10;
    const double Quiet = 0.5, Tone = 0.2;

    // One thread throughout: the engine loop and its main-thread queue belong to the thread that made them.
    public static double[] Measure()
    {
        var spoken = BurstSignal();
        var host = DevServiceHost.StartAsync(DevServiceOptions.Development).GetAwaiter().GetResult();
        try
        {
            return Measure(spoken, host);
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    static double[] Measure(float[] spoken, DevServiceHost host)
    {
        using var loop = new EngineLoop(new ManualClock()).MakeCurrent();
        using var disk = DiskVoiceAudio.Open(spoken);
        var clock = Stopwatch.StartNew();
        using var talker = InRoom(loop, host, "talker");
        using var hearer = InRoom(loop, host, "hearer");
        hearer.OpenSpeaker(disk.Device.Mixer);
        var microphoneOpened = clock.Elapsed.TotalSeconds;
        if (!talker.OpenMicrophone()) throw new InvalidOperationException("the disk driver's recording device did not open");
        while (talker.Microphone!.Frames * VoiceFormat.FrameSamples < spoken.Length + VoiceFormat.SampleRate / 2) Thread.Sleep(20);
        var recorded = talker.Microphone.Frames * VoiceFormat.FrameSamples;
        var stopped = clock.Elapsed.TotalSeconds;
        disk.Dispose();
        var inputRate = recorded / (stopped - microphoneOpened);
        var outputRate = disk.Heard.Length / stopped;
        var said = Onsets(spoken).Select(i => microphoneOpened + i / inputRate).ToArray();
        var heard = Onsets(disk.Heard).Select(i => i / outputRate).Where(t => t > microphoneOpened).ToArray();
        if (heard.Length != said.Length) throw new InvalidOperationException($"{said.Length} bursts said, {heard.Length} heard");
        Console.WriteLine($"device rates kept: microphone {inputRate:F0} Hz, speaker {outputRate:F0} Hz (nominal {VoiceFormat.SampleRate})");
        return said.Zip(heard, (s, h) => (h - s) * 1000).ToArray();
    }

    static VoiceClient InRoom(EngineLoop loop, DevServiceHost host, string user)
    {
        var client = new VoiceClient(loop.MainThread);
        var events = new List<VoiceEvent>();
        client.EventReceived += events.Add;
        client.Login(host.Voice.Host, host.Voice.Port, VoiceService.DevelopmentAppId, VoiceService.DevelopmentAppKey, user);
        Until(loop, () => events.Any(e => e.Kind == VoiceEventKind.LoggedIn));
        client.Join("bench", VoiceUserRole.FreeTalker);
        Until(loop, () => events.Any(e => e.Kind == VoiceEventKind.Joined) && host.Voice.Member(user)?.MediaEndPoint is not null);
        return client;
    }

    static void Until(EngineLoop loop, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the voice server did not answer");
            loop.Tick();
            Thread.Sleep(5);
        }
    }

    static float[] BurstSignal()
    {
        var rate = VoiceFormat.SampleRate;
        var burst = (int)((Quiet + Tone) * rate);
        var samples = new float[Bursts * burst + (int)(Quiet * rate)];
        for (var b = 0; b < Bursts; b++)
            for (var i = 0; i < Tone * rate; i++)
                samples[b * burst + (int)(Quiet * rate) + i] = 0.4f * MathF.Sin(2 * MathF.PI * 300 * i / rate);
        return samples;
    }

    /// <summary>Sample indexes at which sound starts after at least a third of a second of quiet.</summary>
    static int[] Onsets(float[] samples)
    {
        var onsets = new List<int>();
        var quietSince = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            if (Math.Abs(samples[i]) < 0.05f) continue;
            if (i - quietSince > VoiceFormat.SampleRate / 3) onsets.Add(i);
            quietSince = i;
        }
        return onsets.ToArray();
    }
}
