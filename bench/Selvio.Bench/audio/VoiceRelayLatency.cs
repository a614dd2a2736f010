/*
 * Measures one-way voice delay with sender, relay and receiver in one process, so the Stopwatch
 * stamp written into a packet can be compared directly on arrival. Measure starts the server,
 * opens the streamers of both clients, waits until they are connected, enqueues packets on a fixed
 * schedule and reduces the delays to two percentiles. The Arrived callback shares the dictionary
 * of delays with it under a lock.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using QOV;

/// <summary>
/// The voice link on loopback: packets of a 28 kbit/s voice stream (210 bytes every 60 ms) from one client's
/// voice upload streams through the DevServer relay to another client's voice download streams, over HTTPS,
/// with the application's own stream counts, repeats and compact format. Each packet's first arrival counts.
/// </summary>
static class VoiceRelayLatency
{
    const long Sid = 5, DeviceA = 1, DeviceB = 2;

    /// <summary>Median and 99th percentile of upload-to-download time in ms, or null with the reason.</summary>
    public static (double median, double p99, int packets)? Measure(out string? failure)
    {
        failure = null;
        string root = Path.Combine(Path.GetTempPath(), "selvio-bench-voice-relay-" + Guid.NewGuid().ToString("N"));
        var streamers = new List<HTTPStreamerBase>();
        var (server, basePath) = LoopbackRelay.Start(root, Sid, DeviceA, DeviceB);
        try
        {
            // Keyed by the send stamp, which doubles as the packet's identity: a repeated copy
            // carries the same stamp, so TryAdd keeps the first delay.
            var firstArrival = new Dictionary<long, double>();
            void Arrived(ByteBufferItem payload, long deviceId, long contextId, long frameNumber, long timestamp, byte flags)
            {
                // The stamp must be read before the buffer is released for reuse; taking the time
                // before the lock keeps lock waits out of the delay.
                long sent = BinaryPrimitives.ReadInt64LittleEndian(payload.buffer);
                double ms = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
                payload.ReleaseToReuse();
                lock (firstArrival) firstArrival.TryAdd(sent, ms);
            }

            var pool = new MediaPool<PayloadMedia>(SetVoice.MEDIA_POOL_SIZE, "AudioUpload");
            int streams = new SetVoice().getMultiplexCount();
            // The cookies are static state, so all of B's download streamers must be created
            // before the switch to A.
            LoopbackRelay.UseCookies("B");
            for (int i = 0; i < streams; i++)
                streamers.Add(new HTTPDownloadStreamer(Arrived, basePath + "/downstream?streamtype=voice&sid=" + Sid, HttpStreamPayloadTypes.Sound,
                    streams, GetVoice.REDUNDANCY, 0, 255, GetVoice.AUDIOPAYLOADFORMAT));
            LoopbackRelay.UseCookies("A");
            for (int i = 0; i < streams; i++)
                streamers.Add(new HTTPUploadStreamer(pool, basePath + "/upstream?streamtype=voice&sid=" + Sid, HttpStreamPayloadTypes.Sound,
                    streams, GetVoice.REDUNDANCY, 0, SetVoice.AUDIO_OBSOLETE_TIME, 255, GetVoice.AUDIOPAYLOADFORMAT));
            streamers.ForEach(s => s.Start());
            var deadline = Stopwatch.StartNew();
            // Waits for the relay's count of B's downloads too, so that no packet is sent before
            // its receiver is attached.
            while (streamers.Any(s => !s.streamReadyForData) || server.Streaming.Relay.OpenCount(Sid, "voice", DeviceB) < streams)
            {
                if (deadline.Elapsed.TotalSeconds > 30)
                {
                    failure = "the voice streams did not open";
                    return null;
                }
                Thread.Sleep(10);
            }

            const int packets = 100;
            var pace = Stopwatch.StartNew();
            for (int frame = 1; frame <= packets; frame++)
            {
                // Due times come from one clock: frame 1 at 60 ms, frame 100 at 6000 ms. A late
                // wake-up shortens the next sleep instead of delaying all later packets.
                double due = frame * 60.0 - pace.Elapsed.TotalMilliseconds;
                if (due > 0) Thread.Sleep(TimeSpan.FromMilliseconds(due));
                var payload = ByteBufferPool.GetByteArray(210);
                BinaryPrimitives.WriteInt64LittleEndian(payload.buffer, Stopwatch.GetTimestamp());
                pool.Enqueue(new PayloadMedia(ref payload, DeviceA, 0, frame, UnixTime.Milliseconds(), 1));
            }
            // Gives the last packets time to arrive; later ones are missing from the returned
            // count.
            Thread.Sleep(500);
            double[] sorted;
            lock (firstArrival) sorted = firstArrival.Values.Order().ToArray();
            if (sorted.Length == 0)
            {
                failure = "no voice packet came through the relay";
                return null;
            }
            // With 100 delays these are elements 50 and 99, the latter being the slowest packet.
            return (sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], sorted.Length);
        }
        finally
        {
            streamers.ForEach(s => s.Stop());
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

}
