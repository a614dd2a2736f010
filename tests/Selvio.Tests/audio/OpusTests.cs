/*
 * Checks the managed Opus bindings against the codec itself: control requests, an encode and
 * decode round trip, repair of a lost frame, refused arguments and the life of the handles. The
 * tests work on mono audio at 16 kHz in 60 ms frames; a synthetic signal is encoded into a list of
 * packets and decoded again, and a normalised correlation judges the likeness. Encoders and
 * decoders carry state from one frame to the next, so packets must be fed in order, and a
 * comparison between two decoders needs a separate handle for each.
 */
namespace SelvioTests.audio;

public class OpusTests
{
    const int Rate = 16000;
    /// <summary>
    /// 60 ms at 16 kHz: 16000 x 0.06 = 960 samples. It must match the 60 ms duration set in
    /// VoiceEncoder.
    /// </summary>
    const int Frame = 960;
    const int MaxPacket = 255;

    /// <summary>A voiced test signal: a gliding pitch with falling harmonics and syllable-like swells.</summary>
    static float[] VoiceLikeSignal(int frames)
    {
        var x = new float[frames * Frame];
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Rate;
            // The pitch glides between 100 and 220 Hz, so the tenth harmonic stays at or below
            // 2200 Hz, far under the 8 kHz limit of this rate.
            double f0 = 160 + 60 * Math.Sin(2 * Math.PI * 1.3 * t);
            // The phase is summed step by step because the pitch changes; computing it as pitch x
            // time would bend the glide.
            phase += 2 * Math.PI * f0 / Rate;
            // Swells between 0.2 and 1.0 once per 0.37 s and never reaches zero, so no frame is
            // silent.
            double envelope = 0.2 + 0.8 * Math.Pow(Math.Sin(Math.PI * t / 0.37), 2);
            double v = 0;
            for (int k = 1; k <= 10; k++)
                v += Math.Sin(k * phase + 0.3 * k) / k;
            x[i] = (float)(0.25 * envelope * v);
        }
        return x;
    }

    /// <summary>The voice encoder's set-up: 16 kHz mono voice, wideband, 60 ms, 5 % loss, in-band FEC, complexity 5.</summary>
    static OpusEncoderHandle VoiceEncoder()
    {
        OpusEncoderHandle? enc = Opus.opus_encoder_create(Rate, 1, Opus.OPUS_APPLICATION_VOIP, out int error);
        Assert.Equal(Opus.OPUS_OK, error);
        Assert.NotNull(enc);
        // Opus answers 0 for an accepted control, so a refused setting fails here and not later as
        // a puzzling audio result. The caller owns the returned handle and must dispose of it.
        Assert.Equal(0, Opus.opus_encoder_ctl(enc, Opus.OPUS_SET_MAX_BANDWIDTH, Opus.OPUS_BANDWIDTH_WIDEBAND));
        Assert.Equal(0, Opus.opus_encoder_ctl(enc, Opus.OPUS_SET_EXPERT_FRAME_DURATION, Opus.OPUS_FRAMESIZE_60_MS));
        Assert.Equal(0, Opus.opus_encoder_ctl(enc, Opus.OPUS_SET_PACKET_LOSS_PERC, 5));
        Assert.Equal(0, Opus.opus_encoder_ctl(enc, Opus.OPUS_SET_INBAND_FEC, 1));
        Assert.Equal(0, Opus.opus_encoder_ctl(enc, Opus.OPUS_SET_COMPLEXITY, 5));
        return enc;
    }

    static OpusDecoderHandle VoiceDecoder()
    {
        OpusDecoderHandle? dec = Opus.opus_decoder_create(Rate, 1, out int error);
        Assert.Equal(Opus.OPUS_OK, error);
        Assert.NotNull(dec);
        return dec;
    }

    /// <summary>
    /// Cuts the signal into whole frames and returns one packet per frame; the integer division
    /// drops a shorter remainder. The encoder's state moves on with the calls, so a second signal
    /// on the same handle would not start fresh.
    /// </summary>
    static List<byte[]> Encode(OpusEncoderHandle enc, float[] signal)
    {
        var packets = new List<byte[]>();
        var work = new byte[MaxPacket];
        for (int f = 0; f < signal.Length / Frame; f++)
        {
            int size = Opus.opus_encode_float(enc, signal.AsSpan(f * Frame, Frame), Frame, work, MaxPacket);
            // Opus reports errors as negative numbers, so the lower bound of 1 catches them as
            // well as an empty packet.
            Assert.InRange(size, 1, MaxPacket);
            // The range on an array copies, so the work buffer can be reused for the next frame.
            packets.Add(work[..size]);
        }
        return packets;
    }

    /// <summary>
    /// Normalised correlation from -1 to 1, independent of loudness: a copy at half the level still
    /// gives 1. The second span must be at least as long as the first.
    /// </summary>
    static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }
        // A silent input has no energy and would give 0 / 0, so it counts as no likeness.
        return aa == 0 || bb == 0 ? 0 : ab / Math.Sqrt(aa * bb);
    }

    [Fact]
    public void ControlsReadBackAsTheVoiceEncoderSetsThem()
    {
        using OpusEncoderHandle enc = VoiceEncoder();
        (int request, int expected)[] reads =
        [
            (Opus.OPUS_GET_MAX_BANDWIDTH, Opus.OPUS_BANDWIDTH_WIDEBAND),
            (Opus.OPUS_GET_EXPERT_FRAME_DURATION, Opus.OPUS_FRAMESIZE_60_MS),
            (Opus.OPUS_GET_PACKET_LOSS_PERC, 5),
            (Opus.OPUS_GET_INBAND_FEC, 1),
            (Opus.OPUS_GET_COMPLEXITY, 5),
        ];
        foreach ((int request, int expected) in reads)
        {
            // Read requests go through the overload with an out value, and set requests through
            // the one taking an int.
            Assert.Equal(0, Opus.opus_encoder_ctl(enc, request, out int value));
            Assert.Equal(expected, value);
        }

        // The recorder's encoders add a fixed bitrate; a value Opus refuses comes back as its error code.
        Assert.Equal(0, Opus.opus_encoder_ctl(enc, Opus.OPUS_SET_BITRATE, 30000));
        Assert.Equal(0, Opus.opus_encoder_ctl(enc, Opus.OPUS_GET_BITRATE, out int bitrate));
        Assert.Equal(30000, bitrate);
        // Complexity runs from 0 to 10, so 11 is a known request with a bad value: it returns an
        // error code, where a request of the wrong kind throws.
        Assert.Equal(Opus.OPUS_BAD_ARG, Opus.opus_encoder_ctl(enc, Opus.OPUS_SET_COMPLEXITY, 11));
    }

    [Fact]
    public void RoundTripRecoversALostFrameFromTheNextPacketsRedundancy()
    {
        // The lost frame needs a successor to be rebuilt from, so its index must stay below frames
        // - 1. Frame 15 covers 0.90 to 0.96 s, around the swell's peak at 0.925 s, so it is loud
        // enough to compare.
        const int frames = 25, lost = 15;
        float[] signal = VoiceLikeSignal(frames);
        using OpusEncoderHandle enc = VoiceEncoder();
        // With 5 % expected loss libopus 1.3 adds in-band redundancy in wideband only at higher rates
        // (30 kbit/s does, 24 kbit/s does not); at the automatic rate (about 12.5 kbit/s for this
        // signal) a FEC decode is plain loss concealment.
        Assert.Equal(0, Opus.opus_encoder_ctl(enc, Opus.OPUS_SET_BITRATE, 30000));
        List<byte[]> packets = Encode(enc, signal);

        // Reference: every packet arrives.
        using OpusDecoderHandle clean = VoiceDecoder();
        var reference = new float[frames * Frame];
        for (int f = 0; f < frames; f++)
            Assert.Equal(Frame, Opus.opus_decode_float(clean, packets[f], packets[f].Length, reference.AsSpan(f * Frame, Frame), Frame, 0));

        // The codec round trip itself: the decoded voice is the input, a few milliseconds late.
        double best = 0;
        // Tries delays of up to 799 samples, just under 50 ms. The first frame is skipped as the
        // codec's start-up, and leaving out three frames keeps the shifted window inside the
        // buffer: 960 + 799 + 22 x 960 = 22879 of 24000 samples.
        for (int lag = 0; lag < 800; lag++)
            best = Math.Max(best, Correlation(signal.AsSpan(Frame, (frames - 3) * Frame), reference.AsSpan(Frame + lag, (frames - 3) * Frame)));
        Assert.True(best > 0.8, $"round trip correlation {best:F3}");

        // Frame 'lost' never arrives; it is rebuilt from packet lost + 1 with in-band FEC, as the decoder's concealment does.
        using OpusDecoderHandle lossy = VoiceDecoder();
        using OpusDecoderHandle concealing = VoiceDecoder();
        var recovered = new float[Frame];
        var concealed = new float[Frame];
        var scratch = new float[Frame];
        for (int f = 0; f < frames; f++)
        {
            // Both decoders have seen the same packets up to here, so their results differ only by
            // the way the gap is filled.
            if (f == lost)
            {
                // The final 1 asks for the redundant copy of the previous frame held in packet 16.
                // The next pass decodes the same packet again with 0 for its own frame.
                Assert.Equal(Frame, Opus.opus_decode_float(lossy, packets[f + 1], packets[f + 1].Length, recovered, Frame, 1));
                // No packet and length 0 ask Opus to extrapolate from what it decoded before.
                Assert.Equal(Frame, Opus.opus_decode_float(concealing, null, 0, concealed, Frame, 0));
                continue;
            }
            Opus.opus_decode_float(lossy, packets[f], packets[f].Length, scratch, Frame, 0);
            Opus.opus_decode_float(concealing, packets[f], packets[f].Length, scratch, Frame, 0);
        }

        // The yardstick is the clean decoder's output and not the input, so codec delay and coding
        // loss do not count against the recovered frame.
        ReadOnlySpan<float> truth = reference.AsSpan(lost * Frame, Frame);
        double fec = Correlation(recovered, truth);
        double plc = Correlation(concealed, truth);
        double silence = Correlation(new float[Frame], truth);
        Assert.True(fec > 0.9, $"recovered frame correlation {fec:F3} (loss concealment {plc:F3})");
        Assert.True(fec > silence + 0.7);
        // Since a correlation cannot exceed 1, this margin also requires concealment to stay below
        // 0.6; it shows that the redundancy was really used.
        Assert.True(fec > plc + 0.4, $"recovered {fec:F3} against concealed {plc:F3}");
    }

    [Fact]
    public void BadArgumentsAreRefusedBeforeNativeCode()
    {
        // Creation reports a bad rate, application or channel count through a null handle and the
        // error code, without throwing.
        Assert.Null(Opus.opus_encoder_create(12345, 1, Opus.OPUS_APPLICATION_VOIP, out int error));
        Assert.Equal(Opus.OPUS_BAD_ARG, error);
        Assert.Null(Opus.opus_encoder_create(Rate, 1, 7, out error));
        Assert.Equal(Opus.OPUS_BAD_ARG, error);
        Assert.Null(Opus.opus_decoder_create(Rate, 3, out error));
        Assert.Equal(Opus.OPUS_BAD_ARG, error);
        Assert.False(string.IsNullOrEmpty(Opus.opus_strerror(Opus.OPUS_BAD_ARG)));

        using OpusEncoderHandle enc = VoiceEncoder();
        using OpusDecoderHandle dec = VoiceDecoder();
        var pcm = new float[Frame];
        var packet = new byte[MaxPacket];

        // The stated counts are checked against the real buffers: 959 samples cannot fill a 960
        // frame, and 10 bytes cannot hold a packet of up to 255.
        Assert.Throws<ArgumentOutOfRangeException>(() => Opus.opus_encode_float(enc, new float[Frame - 1], Frame, packet, MaxPacket));
        Assert.Throws<ArgumentOutOfRangeException>(() => Opus.opus_encode_float(enc, pcm, Frame, new byte[10], MaxPacket));
        Assert.Throws<ArgumentOutOfRangeException>(() => Opus.opus_encode_float(enc, pcm, 0, packet, MaxPacket));
        Assert.Throws<ArgumentOutOfRangeException>(() => Opus.opus_decode_float(dec, packet, MaxPacket + 1, pcm, Frame, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Opus.opus_decode_float(dec, packet, 10, new float[480], Frame, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Opus.opus_decode_float(dec, packet, 10, pcm, Frame, 2));
        // Sending a read request through the setting overload, or the reverse on the next line, is
        // refused by exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => Opus.opus_encoder_ctl(enc, Opus.OPUS_GET_COMPLEXITY, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => Opus.opus_encoder_ctl(enc, Opus.OPUS_SET_COMPLEXITY, out int _));
        Assert.Throws<ArgumentOutOfRangeException>(() => Opus.opus_encoder_ctl(enc, 4028, 0));
        Assert.Throws<ArgumentNullException>(() => Opus.opus_encode_float(null!, pcm, Frame, packet, MaxPacket));

        // A frame length Opus does not code is its own error, and a damaged packet decodes to an error, not a crash.
        Assert.Equal(Opus.OPUS_BAD_ARG, Opus.opus_encode_float(enc, pcm, 333, packet, MaxPacket));
        byte[] garbage = [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01];
        Assert.True(Opus.opus_decode_float(dec, garbage, garbage.Length, pcm, Frame, 0) < 0);
    }

    [Fact]
    public void DestroyedHandlesAreRefusedAndDestroyIsIdempotent()
    {
        // Without using, because the test destroys the handles itself, twice, to show that the
        // second call does nothing harmful.
        OpusEncoderHandle enc = VoiceEncoder();
        OpusDecoderHandle dec = VoiceDecoder();
        Opus.opus_encoder_destroy(enc);
        Opus.opus_encoder_destroy(enc);
        Opus.opus_decoder_destroy(dec);
        Opus.opus_decoder_destroy(dec);
        Opus.opus_decoder_destroy(null);

        Assert.True(enc.IsClosed);
        Assert.Throws<ObjectDisposedException>(() => Opus.opus_encode_float(enc, new float[Frame], Frame, new byte[MaxPacket], MaxPacket));
        Assert.Throws<ObjectDisposedException>(() => Opus.opus_encoder_ctl(enc, Opus.OPUS_SET_COMPLEXITY, 5));
        // A null packet of length 0 is a valid concealment request on an open decoder, so the
        // exception can only come from the closed handle.
        Assert.Throws<ObjectDisposedException>(() => Opus.opus_decode_float(dec, null, 0, new float[Frame], Frame, 0));
    }
}
