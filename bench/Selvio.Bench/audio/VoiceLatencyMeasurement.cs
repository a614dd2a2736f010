using System.Diagnostics;
using Engine.Audio.Pulse;

/// <summary>
/// Mouth-to-ear latency of voice, stage by stage: dotnet run -c Release --project bench/Selvio.Bench -- --voice-latency
/// Voice bursts of 300 ms every 3 s go through both chains on a virtual clock (<see cref="VoiceLoopback"/>) over
/// a link of 20 ms with 0 or 50 ms of jitter. For the onset of each burst it follows the frame that carries it:
/// recorded, handed over as a packet, taken in by the decoder, decoded into the playback ring, heard. The
/// signal delays inside the stages (filters, echo canceller, noise suppressor, codec look-ahead) are measured
/// one by one on their own. The devices' queues are measured on a private PulseAudio server with a null sink,
/// through the application's own output and capture, and added; without PulseAudio the output says so. The
/// link on loopback, the DevServer relay between two clients' voice streams, is measured too.
/// </summary>
public static class VoiceLatencyMeasurement
{
    const int LinkMs = 20;

    public static int Run()
    {
        var lags = SignalDelays();
        var (deviceMs, deviceNote) = DeviceQueues();
        var relay = VoiceRelayLatency.Measure(out string? relayFailure);
        Console.WriteLine($"Mouth-to-ear of voice, 48 kHz microphone in 10 ms blocks and output in {VoiceWiring.OutputBufferFrames / 48.0:F0} ms blocks, a link of {LinkMs} ms plus jitter;");
        Console.WriteLine("steady state: mean over the last 10 of 20 bursts (300 ms of voice every 3 s), ms.");
        var columns = new[] { 0, 50 }.Select(Follow).ToArray();
        Row("", columns.Select(c => $"jitter {c.Jitter} ms"));
        Row("encoder framing: the 60 ms frame is recorded whole", columns.Select(c => c.Framing));
        Row("  its last 10 ms block read once recorded, in it", columns.Select(_ => "10.0"));
        Row("link", columns.Select(c => c.Link));
        Row("jitter buffer: the frame waits in the store", columns.Select(c => c.Store));
        Row("  mean frames stored, depth J at the end", columns.Select(c => $"{c.StoredFrames:F2}, J {c.Depth}"));
        Row("playback ring: decoded voice ahead of the frame", columns.Select(c => c.Ring));
        Row("signal delays inside the stages (below)", columns.Select(c => c.Signal));
        Row("= on the virtual clock", columns.Select(c => c.Total));
        Row("  first burst of the call (warm-up, J from 6)", columns.Select(c => c.First));
        Row("output queue and capture transport (devices)", columns.Select(_ => deviceMs is { } d ? d.ToString("F1") : "-"));
        Row("= mouth-to-ear with the devices", columns.Select(c => deviceMs is { } d ? (c.Total + d).ToString("F0") : "-"));
        if (relay is { } r)
        {
            // On loopback the link is the relay alone, and its own jitter is far below what the store holds.
            var steady = columns[0];
            Row("on loopback: the link is the DevServer relay", [r.median]);
            Row("= mouth-to-ear with the devices on loopback", [deviceMs is { } d ? (steady.Total - steady.Link + r.median + d).ToString("F0") : "-"]);
        }
        Console.WriteLine("signal delays, each stage alone: " + string.Join(", ", lags.Select(l => $"{l.stage} {l.ms:F1}"))
            + $"; sum {lags.Sum(l => l.ms):F1} ms");
        Console.WriteLine("devices: " + deviceNote);
        Console.WriteLine("relay: " + (relay is { } v
            ? $"{v.packets} voice packets of 210 bytes every 60 ms over the voice channels' 6 upload and 6 download streams, first arrival median {v.median:F1} ms, 99th percentile {v.p99:F1} ms"
            : "not measured: " + relayFailure));
        Console.WriteLine("not included: a sound card's own hardware buffer and the air (a null sink has neither), and a network path longer than the link above.");
        return 0;
    }

    static void Row(string label, IEnumerable<double> values) => Row(label, values.Select(v => v.ToString("F1")));

    static void Row(string label, IEnumerable<string> values) =>
        Console.WriteLine($"  {label,-52}" + string.Concat(values.Select(v => v.PadLeft(14))));

    sealed record Column(int Jitter, double Framing, double Link, double Store, double StoredFrames, int Depth,
        double Ring, double Signal, double Total, double First);

    /// <summary>Runs a minute of bursts and splits the steady bursts' delay into the stages their onset frame went through.</summary>
    static Column Follow(int jitter)
    {
        using var loop = new VoiceLoopback(LinkMs, jitter);
        var voice = VoiceLoopback.Voice(60, 300, 3000);
        var heard = new List<float>();
        var stored = new List<int>();
        for (int b = 0; b + 480 <= voice.Length; b += 480)
        {
            heard.AddRange(loop.Step(voice.AsSpan(b, 480)));
            if (b >= voice.Length / 2) stored.Add(loop.Decoder.StoredCount);
        }
        var bursts = new List<(double heard, long onsetMs, VoiceLoopback.FrameTimes frame)>();
        for (int burst = 0; burst * 3 * 48000 < voice.Length; burst++)
        {
            int onset = burst * 3 * 48000;
            int found = heard.FindIndex(onset, v => Math.Abs(v) > 0.02f);
            // Bursts start on a frame's first sample: frame 1 begins the call, and 3 s are 50 frames.
            if (found < 0 || found >= onset + 2 * 48000 || !loop.Frames.TryGetValue(VoiceLoopback.Login + 1 + burst * 50, out var frame)) continue;
            bursts.Add((found / 48.0, onset / 48, frame));
        }
        var steady = bursts.Skip(bursts.Count / 2).ToList();
        double Mean(Func<(double heard, long onsetMs, VoiceLoopback.FrameTimes frame), double> f) => steady.Count == 0 ? double.NaN : steady.Average(f);
        double total = Mean(b => b.heard - b.onsetMs);
        double sentAfter = Mean(b => b.frame.Sent - b.onsetMs);
        double link = Mean(b => b.frame.Arrived - b.frame.Sent);
        double store = Mean(b => b.frame.Decoded - b.frame.Arrived);
        double ring = Mean(b => b.frame.RingAheadMs);
        double signal = Mean(b => b.heard - b.frame.Decoded - b.frame.RingAheadMs);
        return new Column(jitter, sentAfter, link, store, stored.Count == 0 ? 0 : stored.Average(), loop.Decoder.jitterBufferSizeInFrames,
            ring, signal, total, bursts.Count == 0 ? double.NaN : bursts[0].heard - bursts[0].onsetMs);
    }

    /// <summary>
    /// Each processing stage's own delay of the voice, by the lag of best match between its input and output:
    /// the resampler's low-pass, the echo canceller, the noise suppressor, the gain stage, and Opus (encoded and
    /// decoded again).
    /// </summary>
    static List<(string stage, double ms)> SignalDelays()
    {
        var voice48 = VoiceLoopback.Voice(1.5, 300, 1000);
        var resampler = new Resampler(48000, 16000, 32000);
        var ring = new float[96000];
        Array.Copy(voice48, ring, voice48.Length);
        resampler.ResampleBlock(ring, 0, voice48.Length);
        var voice16 = new float[resampler.AecBuflen()];
        resampler.GetAECBlock(voice16, voice16.Length);
        var decimated = new float[voice16.Length];
        for (int i = 0; i < decimated.Length; i++) decimated[i] = voice48[3 * i];

        var lags = new List<(string, double)> { ("resampler", Lag(decimated, voice16)) };

        var aec = WebrtcAEC.Wrapper_InitWebrtcAec3(16000);
        var silence = new float[160];
        lags.Add(("echo canceller", Lag(voice16, InBlocks(voice16, 160, block =>
        {
            WebrtcAEC.Wrapper_AnalyzeRender(aec, silence);
            WebrtcAEC.Wrapper_AnalyzeCapture(aec, silence);
            WebrtcAEC.Wrapper_ProcessCapture(aec, block, 0);
        }))));
        WebrtcAEC.Wrapper_DestroyWebrtcAec3(aec);

        var ns = WebrtcAEC.Wrapper_WebRtcNs_Init(16000, VoiceSettings.Audio.micNoiseReduction);
        var suppressed = new float[160];
        lags.Add(("noise suppressor", Lag(voice16, InBlocks(voice16, 160, block =>
        {
            WebrtcAEC.Wrapper_WebRtcNs_Analyze(ns, block);
            WebrtcAEC.Wrapper_WebRtcNs_Process(ns, block, 1, suppressed);
            Array.Copy(suppressed, block, 160);
        }))));
        WebrtcAEC.Wrapper_WebRtcNs_Free(ns);

        var gain = new DynamicGain();
        lags.Add(("gain", Lag(voice16, InBlocks(voice16, 960, block => gain.Process(block, 960)))));

        using var encoder = Opus.opus_encoder_create(16000, 1, Opus.OPUS_APPLICATION_VOIP, out _)!;
        foreach (var (_, request, value) in StreamOutputMixerEncoder.EncoderControls(5)) Opus.opus_encoder_ctl(encoder, request, value);
        using var decoder = Opus.opus_decoder_create(16000, 1, out _)!;
        var packet = new byte[StreamOutputMixerEncoder.OPUS_MAX_PACKET_SIZE];
        lags.Add(("Opus look-ahead", Lag(voice16, InBlocks(voice16, 960, block =>
        {
            int size = Opus.opus_encode_float(encoder, block, 960, packet, packet.Length);
            Opus.opus_decode_float(decoder, packet, size, block, 960, 0);
        }))));
        return lags;
    }

    internal static float[] InBlocks(float[] input, int length, Action<float[]> process)
    {
        var output = new float[input.Length];
        var block = new float[length];
        for (int b = 0; b + length <= input.Length; b += length)
        {
            Array.Copy(input, b, block, 0, length);
            process(block);
            Array.Copy(block, 0, output, b, length);
        }
        return output;
    }

    /// <summary>The delay of output against input in ms at 16 kHz, over the second burst (the stages have settled by then).</summary>
    static double Lag(float[] input, float[] output)
    {
        int best = 0;
        double bestSum = double.MinValue;
        for (int lag = 0; lag < 480; lag++)
        {
            double sum = 0;
            for (int i = 16000; i < 20000 && i + lag < output.Length; i++) sum += input[i] * output[i + lag];
            if (sum > bestSum)
            {
                bestSum = sum;
                best = lag;
            }
        }
        return best / 16.0;
    }

    /// <summary>
    /// The application's output device (48 kHz stereo, in the scene's output buffers) plays a quiet 1 kHz tone with a click every
    /// half second into a null sink, and its capture device (10 ms reads) records the sink's monitor. The delay is
    /// from the callback filling a click to the capture read that returns it, less the part of the read's 10 ms
    /// after the click (the loop already waits for whole blocks): the median over the clicks after the first
    /// second. The tone shows whether the queue ran dry: a 20 ms stretch that lost its level or fell silent for
    /// over 1 ms.
    /// </summary>
    static (double? ms, string note) DeviceQueues()
    {
        using var pulse = new PulseServer();
        if (pulse.Unavailable != null) return (null, "not measured, no PulseAudio server could be started here: " + pulse.Unavailable);
        var clock = Stopwatch.StartNew();
        var made = new List<double>();
        long frames = 0;
        using var output = new PulseAudioOutput(48000, 2, VoiceWiring.OutputBufferFrames, new PulseAudioSettings { Server = pulse.Server, Device = PulseServer.SinkName });
        using var capture = new PulseAudioCapture(48000, 1, 0, new PulseAudioSettings { Server = pulse.Server, Device = PulseServer.SinkName + ".monitor" });
        capture.Start();
        output.Start((buffer, channels) =>
        {
            int n = buffer.Length / channels;
            for (int k = 0; k < n; k++, frames++)
            {
                float v = (float)(0.2 * Math.Sin(2 * Math.PI * 1000 * frames / 48000));
                if (frames >= 48000 && frames % 24000 == 0)
                {
                    v = 0.9f;
                    lock (made) made.Add(clock.Elapsed.TotalMilliseconds);
                }
                for (int c = 0; c < channels; c++) buffer[k * channels + c] = v;
            }
        });
        var block = new short[capture.PeriodFrames];
        var heard = new List<double>();
        var recorded = new List<short>();
        while (clock.Elapsed.TotalSeconds < 6)
        {
            int n = capture.Read(block);
            double t = clock.Elapsed.TotalMilliseconds;
            for (int i = 0; i < n; i++)
                if (block[i] > 16000) heard.Add(t - (n - 1 - i) / 48.0);
            recorded.AddRange(block.AsSpan(0, n).ToArray());
        }
        int reported = output.LatencyMs;
        output.Stop();
        List<double> delays;
        lock (made) delays = made.Zip(heard, (m, h) => h - m).Order().ToList();
        if (delays.Count == 0) return (null, "no click came back through the null sink");
        int windows = 0, dry = 0;
        for (int w = 48000; w + 960 <= recorded.Count; w += 960, windows++)
        {
            double energy = 0;
            int quiet = 0, longestQuiet = 0;
            for (int i = w; i < w + 960; i++)
            {
                energy += recorded[i] / 32768.0 * (recorded[i] / 32768.0);
                quiet = Math.Abs((int)recorded[i]) < 300 ? quiet + 1 : 0;
                longestQuiet = Math.Max(longestQuiet, quiet);
            }
            if (longestQuiet > 48 || Math.Sqrt(energy / 960) < 0.1) dry++;
        }
        double median = delays[delays.Count / 2];
        return (median, $"PulseAudio null sink, {delays.Count} clicks, median {median:F1} ms (min {delays[0]:F1}, max {delays[^1]:F1}); "
            + $"the output reports {reported} ms; the queue ran dry in {dry} of {windows} 20 ms stretches");
    }
}
