/*
 * Tests the voice path in memory, without network or devices: VoiceSender turns frames of samples
 * into packets, JitterBuffer orders them and fills gaps, and VoiceMixer adds the speakers up. Talk
 * sends a whole signal along that path for the tests that compare speech envelopes, while the
 * others push chosen packets and check the FrameSource of each read. Senders, decoders and buffers
 * keep state from frame to frame, so the order of calls is part of each test.
 */
using KernoEngine.Core;
using KernoEngine.Voice;

namespace KernoEngine.Tests.Voice;

public sealed class VoicePathTests
{
    // The codec, the 60 ms jitter prefill and the concealed fade delay what is heard by a few frames.
    const int MaxLagFrames = 10;

    /// <summary>Speaks <paramref name="spoken"/> frame by frame into one listener's mixer, dropping the packets
    /// <paramref name="lose"/> picks, and returns what the listener hears in the same time plus the buffer.</summary>
    static (float[] Heard, JitterBuffer Buffer, int Sent) Talk(float[] spoken, Func<int, bool> lose)
    {
        var sender = new VoiceSender(7);
        var mixer = new VoiceMixer();
        var heard = new List<float>();
        var frame = new float[VoiceFormat.FrameSamples];
        var sent = 0;
        // The silent frames at the end give the delayed tail time to come out, so what is heard is
        // MaxLagFrames longer than what was spoken.
        foreach (var input in SpeechSignal.Frames(spoken).Concat(Enumerable.Repeat(new float[VoiceFormat.FrameSamples], MaxLagFrames)))
        {
            // The index given to lose counts packets, not frames: it moves only when the sender
            // produced one, and a dropped packet counts too. A packet that is not dropped must be
            // accepted by the mixer.
            if (sender.Next(input) is { } packet && !lose(sent++)) Assert.True(mixer.Receive(packet.ToBytes()));
            // One mix per input frame, packet or not, keeps the listener in step with the speaker.
            mixer.Mix(frame);
            heard.AddRange(frame);
        }
        return (heard.ToArray(), mixer.BufferOf(7), sent);
    }

    [Fact]
    public void Speech_survives_the_codec_with_its_envelope()
    {
        var spoken = SpeechSignal.Generate(6);

        var (heard, buffer, sent) = Talk(spoken, _ => false);

        var c = SpeechSignal.EnvelopeCorrelation(spoken, heard, MaxLagFrames);
        // Opus alone keeps the envelope at 0.99 and through the jitter buffer 0.977 was measured; 0.95 also fails
        // when talk spurts come out with different delays (0.936 measured when a spurt skipped the refill).
        Assert.True(c > 0.95, $"envelope correlation {c}");
        // With no loss each packet sent must be decoded from its own payload, so a rebuilt or
        // discarded one shows up as a difference here.
        Assert.Equal(sent, buffer.Decoded);
        Assert.Equal(0, buffer.Late);
    }

    [Fact]
    public void Ten_per_cent_packet_loss_stays_intelligible()
    {
        var spoken = SpeechSignal.Generate(6);
        var loss = new Random(2026);
        // Draws the packet numbers to lose from a fixed seed, about 40 of 400. Numbers at or above
        // the count sent have no effect, which is why the check below counts only those under it.
        var lost = new HashSet<int>(Enumerable.Range(0, 400).Where(_ => loss.NextDouble() < 0.10));

        var (heard, buffer, sent) = Talk(spoken, lost.Contains);

        // Every lost frame is rebuilt from the next packet's correction data or extrapolated from the last one,
        // so its level stays near the true one and the rhythm of sound and silence is kept (measured 0.971).
        // 0.9 keeps a margin below that, and a heard signal unrelated to the spoken one scores about 0.
        Assert.True(lost.Count(i => i < sent) >= sent / 20, "the loss pattern must actually lose packets");
        var c = SpeechSignal.EnvelopeCorrelation(spoken, heard, MaxLagFrames);
        Assert.True(c > 0.9, $"envelope correlation {c}");
        // A good correlation could also come from concealment alone, so this makes sure the
        // correction data was used.
        Assert.True(buffer.Recovered > 0, "single losses are rebuilt from the correction data");
    }

    [Fact]
    public void Silence_sends_nothing_but_speech_and_its_hang_over_do()
    {
        var sender = new VoiceSender(1);
        var noise = new Random(5);
        // Noise between -0.002 and 0.002, far below the 0.05 RMS asked of the speech frames.
        var quiet = Enumerable.Range(0, 50).Select(_ => Enumerable.Range(0, VoiceFormat.FrameSamples).Select(_ => (float)(noise.NextDouble() - 0.5) * 0.004f).ToArray());
        var speech = SpeechSignal.Frames(SpeechSignal.Generate(1)).Where(f => VoiceActivityDetector.Rms(f) > 0.05).Take(5);

        // The quiet frames must come first: once speech has been sent, the hang-over would let
        // quiet frames through as well.
        Assert.All(quiet, frame => Assert.Null(sender.Next(frame)));
        Assert.All(speech, frame => Assert.NotNull(sender.Next(frame)));
        var after = Enumerable.Range(0, 30).Select(_ => sender.Next(new float[VoiceFormat.FrameSamples])).ToArray();
        // Together with the next check this fixes the place of the ten packets: none comes after
        // the tenth frame, so the first ten silent frames are the ones sent.
        Assert.Equal(10, after.Count(p => p is not null));
        Assert.All(after.Skip(10), p => Assert.Null(p));
    }

    /// <summary>
    /// Datagrams the mixer must refuse, each with the name shown on failure. Most start from
    /// MediaPacket.ToBytes and spoil one thing: byte 0 is part of the marker, byte 2 is the kind,
    /// and the oversized payload is one byte above the limit.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedDatagrams => new()
    {
        { "empty", [] },
        { "short", [(byte)'K', (byte)'V', 1, 0, 0] },
        { "no marker", new MediaPacket(MediaPacketKind.Voice, 1, 0, new byte[] { 8 }).ToBytes().Select((b, i) => i == 0 ? (byte)'X' : b).ToArray() },
        { "unknown kind", new MediaPacket(MediaPacketKind.Voice, 1, 0, new byte[] { 8 }).ToBytes().Select((b, i) => i == 2 ? (byte)99 : b).ToArray() },
        { "no payload", new MediaPacket(MediaPacketKind.Voice, 1, 0, ReadOnlyMemory<byte>.Empty).ToBytes() },
        { "oversized payload", new MediaPacket(MediaPacketKind.Voice, 1, 0, new byte[VoiceFormat.MaxPayloadBytes + 1]).ToBytes() },
        { "not voice", new MediaPacket(MediaPacketKind.Hello, 1, 0, new byte[16]).ToBytes() },
    };

    [Theory]
    [MemberData(nameof(MalformedDatagrams))]
    public void Malformed_media_packets_are_dropped_with_a_log_line(string name, byte[] datagram)
    {
        var mixer = new VoiceMixer();
        var lines = new List<string>();
        void Capture(string text, string _, LogType __) { if (text.StartsWith("KernoEngine.Voice.VoiceMixer:", StringComparison.Ordinal)) lock (lines) lines.Add(text); }
        // The log event is shared by the whole process, so the handler is removed in the finally
        // block even when the assertion fails.
        Log.MessageReceived += Capture;
        try
        {
            Assert.False(mixer.Receive(datagram), name);
        }
        finally { Log.MessageReceived -= Capture; }

        // The packet is counted once and must not register a speaker, not even where its header is
        // well formed.
        Assert.Equal(1, mixer.Malformed);
        Assert.Contains(lines, l => l.Contains("dropped a media packet"));
        Assert.Empty(mixer.Speakers);
    }

    [Fact]
    public void A_payload_that_does_not_decode_is_concealed_with_a_log_line()
    {
        // With a prefill of 1 the single packet pushed is due at the first read, which must then
        // conceal it.
        var buffer = new JitterBuffer(3, prefill: 1);
        var lines = new List<string>();
        // The filter names speaker 3, so lines about other speakers do not disturb the count of
        // exactly one.
        void Capture(string text, string _, LogType __) { if (text.Contains("speaker 3 sent a payload that does not decode")) lock (lines) lines.Add(text); }
        Log.MessageReceived += Capture;
        try
        {
            // A code-3 Opus packet announcing zero frames is never valid.
            buffer.Push(0, new byte[] { 0x03, 0x00 });
            Assert.Equal(FrameSource.Concealed, buffer.Read(new float[VoiceFormat.FrameSamples]));
        }
        finally { Log.MessageReceived -= Capture; }

        Assert.Equal(1, buffer.Broken);
        Assert.Single(lines);
    }

    [Fact]
    public void The_jitter_buffer_puts_packets_back_in_order_and_fills_gaps()
    {
        // A threshold of 0 makes the sender produce a packet for each frame. Without it a quiet
        // frame would give null, and the index of a packet would no longer match that of its
        // frame.
        var sender = new VoiceSender(2, activity: new VoiceActivityDetector(thresholdRms: 0));
        var frames = SpeechSignal.Frames(SpeechSignal.Generate(1)).Take(12).ToArray();
        var packets = frames.Select(f => sender.Next(f)!.Value).ToArray();
        // A second decoder gets the packets in their proper order. Decoding depends on what came
        // before, so equal samples show that the buffer restored that order.
        var inOrder = new VoiceDecoder();
        var expected = new float[VoiceFormat.FrameSamples];
        var frame = new float[VoiceFormat.FrameSamples];

        var buffer = new JitterBuffer(2, prefill: 4);
        // Neighbours arrive swapped, and 6, 7 and 9 never arrive.
        foreach (var i in new[] { 1, 0, 3, 2, 5, 4 }) buffer.Push(packets[i].Sequence, packets[i].Payload);
        buffer.Push(packets[8].Sequence, packets[8].Payload);
        buffer.Push(packets[10].Sequence, packets[10].Payload);
        buffer.Push(packets[11].Sequence, packets[11].Payload);
        // Packet 2 comes a second time before anything is read. It is counted as late and adds no
        // frame, so the twelve reads below still cover packets 0 to 11 and leave the buffer empty.
        buffer.Push(packets[2].Sequence, packets[2].Payload);

        var sources = new List<FrameSource>();
        for (var i = 0; i < 6; i++)
        {
            sources.Add(buffer.Read(frame));
            inOrder.Decode(packets[i].Payload.Span, expected);
            Assert.Equal(expected, frame);
        }
        for (var i = 6; i < 12; i++) sources.Add(buffer.Read(frame));

        // 6 and 7 lost together: 6 concealed, 7 rebuilt from 8; 9 lost alone: rebuilt from 10.
        Assert.Equal(
            [.. Enumerable.Repeat(FrameSource.Decoded, 6), FrameSource.Concealed, FrameSource.Recovered, FrameSource.Decoded,
             FrameSource.Recovered, FrameSource.Decoded, FrameSource.Decoded],
            sources);
        Assert.Equal(1, buffer.Late);
        Assert.Equal(0, buffer.Depth);
    }

    [Fact]
    public void A_speaker_who_stops_fades_out_and_starts_again_with_the_next_packet()
    {
        var sender = new VoiceSender(4, activity: new VoiceActivityDetector(thresholdRms: 0));
        var packets = SpeechSignal.Frames(SpeechSignal.Generate(1)).Take(6).Select(f => sender.Next(f)!.Value).ToArray();
        // Three packets are above the prefill of 2, so the first read plays at once. The seven
        // reads give 3 decoded frames, 2 concealed ones for the fade and 2 silent ones.
        var buffer = new JitterBuffer(4, prefill: 2, fadeFrames: 2);
        var frame = new float[VoiceFormat.FrameSamples];
        foreach (var p in packets[..3]) buffer.Push(p.Sequence, p.Payload);

        var first = Enumerable.Range(0, 7).Select(_ => buffer.Read(frame)).ToArray();
        // Packets 3 to 5 continue the numbering although four reads went by without a packet. They
        // must play and not count as late, so the pause must not use up sequence numbers.
        foreach (var p in packets[3..]) buffer.Push(p.Sequence, p.Payload);
        var second = Enumerable.Range(0, 3).Select(_ => buffer.Read(frame)).ToArray();

        Assert.Equal([FrameSource.Decoded, FrameSource.Decoded, FrameSource.Decoded, FrameSource.Concealed, FrameSource.Concealed, FrameSource.Silent, FrameSource.Silent], first);
        Assert.Equal([FrameSource.Decoded, FrameSource.Decoded, FrameSource.Decoded], second);
        Assert.Equal(0, buffer.Late);
    }

    [Fact]
    public void Fewer_packets_than_the_prefill_play_after_a_prefills_wait_instead_of_waiting_for_the_next_spurt()
    {
        var sender = new VoiceSender(5, activity: new VoiceActivityDetector(thresholdRms: 0));
        var packets = SpeechSignal.Frames(SpeechSignal.Generate(1)).Take(2).Select(f => sender.Next(f)!.Value).ToArray();
        // Two packets can never meet a prefill of 3. The first two reads are silent and the third
        // starts playing anyway; after both packets one concealed frame ends the spurt.
        var buffer = new JitterBuffer(5, prefill: 3, fadeFrames: 1);
        var frame = new float[VoiceFormat.FrameSamples];
        foreach (var p in packets) buffer.Push(p.Sequence, p.Payload);

        var sources = Enumerable.Range(0, 6).Select(_ => buffer.Read(frame)).ToArray();

        Assert.Equal([FrameSource.Silent, FrameSource.Silent, FrameSource.Decoded, FrameSource.Decoded, FrameSource.Concealed, FrameSource.Silent], sources);
        Assert.Equal(0, buffer.Depth);
    }

    [Fact]
    public void Several_speakers_are_mixed_with_their_volume_and_mute()
    {
        var mixer = new VoiceMixer();
        var senders = new[] { new VoiceSender(1), new VoiceSender(2) };
        var speech = SpeechSignal.Frames(SpeechSignal.Generate(2)).Where(f => VoiceActivityDetector.Rms(f) > 0.05).Take(8).ToArray();
        var frame = new float[VoiceFormat.FrameSamples];
        // Applies a setting, queues the same loud frames from both senders, then mixes as many
        // frames as were queued and returns the summed RMS. Settings stay in the mixer, so the
        // calls build on each other.
        double Level(Action setup)
        {
            setup();
            double sum = 0;
            foreach (var input in speech)
                foreach (var sender in senders) mixer.Receive(sender.Next(input)!.Value.ToBytes());
            foreach (var _ in speech)
            {
                mixer.Mix(frame);
                sum += VoiceActivityDetector.Rms(frame);
            }
            return sum;
        }

        var both = Level(() => { });
        var one = Level(() => mixer.SetMuted(2, true));
        // Speaker 2 is still muted from the line above, so turning speaker 1 down to 0 leaves
        // nothing to hear.
        var none = Level(() => mixer.SetVolume(1, 0));

        // Both speakers stay listed although one is muted and the other has no volume. They are
        // sorted first, so the order in which the mixer lists them does not matter.
        Assert.Equal([1u, 2u], mixer.Speakers.Order());
        // Both say the same frames, so their samples add up to about twice the level of one, and
        // one alone should give a ratio near 0.5.
        Assert.InRange(one / both, 0.35, 0.65);
        Assert.Equal(0, none);
    }
}
