/*
 * Writes recordings with MatroskaContainer into a temporary folder and checks the files in two
 * ways. Layout, Hex and the fixture files pin exact bytes at fixed offsets, while WriteRealMedia
 * supplies real packets and pictures for the external readers in MediaTools. The segment's content
 * starts at byte 52, and stored positions count from there; the first cluster starts at byte 520.
 * Sizes, duration and cues are final only after Close, so most tests close the writer before
 * reading, and those that want a cut-off file call Flush and take a copy first.
 */
using System.Buffers.Binary;
using SelvioTests.video;

namespace SelvioTests.video.export;

/// <summary>
/// The recording file: its fixed first 520 bytes, clusters, blocks and cues checked byte by byte against the
/// layout, the cluster rules, the writer's refusals, and Debian's own Matroska readers on real Opus and JPEG.
/// </summary>
public sealed class MatroskaContainerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each has its own folder and fixed file names
    /// can't collide.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("selvio-mkv-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The spaces in the literals only group fields; FromHexString would reject them.
    /// </summary>
    static byte[] Hex(string s) => Convert.FromHexString(s.Replace(" ", ""));

    static ByteBufferItem Item(params byte[] bytes)
    {
        var item = ByteBufferPool.GetByteArray(bytes.Length);
        bytes.CopyTo(item.buffer!, 0);
        return item;
    }

    // The layout with identifiers and patched values as '?' (any byte).
    const string Layout =
        "1A45DFA3A3 42868101 42F78101 42F28104 42F38108 428288" + "6D6174726F736B61" + " 42878102 42858102" +
        "18538067 ????????????????" +
        "114D9B74 4054" +
        " 4DBB92 53AB84 1549A966 53AC88 000000000000005A" +
        " 4DBB92 53AB84 1654AE6B 53AC88 0000000000000094" +
        " 4DBB92 53AB84 1F43B675 53AC88 00000000000001D4" +
        " 4DBB92 53AB84 1C53BB6B 53AC88 ????????????????" +
        "1549A966 4034 2AD7B184000F4240 4D8086 53656C76696F 574186 53656C76696F 73A490 ????????????????????????????????" +
        " 448984 ????????" +
        "1654AE6B 10000138" +
        " AE200050 D78101 73C584???????? 838102 888101 55AA8100 9C8100 6DE78100 55EE8100 8686 415F4F505553" +
        "   E14009 B584467A0000 9F8101 63A24013 4F707573486561640101 0000 803E0000 0000 00 536E83 4D6978" +
        " AE200052 D78102 73C584???????? 838102 888100 55AA8100 9C8100 6DE78100 55EE8100 8686 415F4F505553" +
        "   E14009 B584467A0000 9F8101 63A24013 4F707573486561640101 0000 803E0000 0000 00 536E85 4C6F63616C" +
        " AE200053 D78103 73C584???????? 838102 888100 55AA8100 9C8100 6DE78100 55EE8100 8686 415F4F505553" +
        "   E14009 B584467A0000 9F8101 63A24013 4F707573486561640101 0000 803E0000 0000 00 536E86 52656D6F7465" +
        " AE200033 D78104 73C584???????? 838101 888100 55AA8101 9C8100 6DE78100 55EE8100 8687 565F4D4A504547" +
        "   E04008 B082???? BA82????";

    /// <summary>
    /// Byte i of the file is compared with characters 2i and 2i+1 of the pattern, and a pair of
    /// question marks is skipped. The message names the first byte that differs.
    /// </summary>
    internal static void MatchesLayout(byte[] file)
    {
        var pattern = Layout.Replace(" ", "");
        // 520 bytes at two digits each. An edit to Layout that adds or drops a byte fails here,
        // before it shows up as a confusing mismatch further on.
        Assert.Equal(1040, pattern.Length);
        for (int i = 0; i < 520; i++)
        {
            var pair = pattern.Substring(i * 2, 2);
            if (pair == "??") continue;
            Assert.True(Convert.ToByte(pair, 16) == file[i], $"byte {i}: expected {pair}, got {file[i]:X2}");
        }
    }

    [Fact]
    public void A_recording_has_the_fixed_head_its_clusters_blocks_cues_and_patched_sizes()
    {
        var path = Path.Combine(_dir, "a.mkv");
        var w = new MatroskaContainer(path);
        const long t0 = 1_700_000_000_000;
        w.WriteAudioFrame(Hex("F8FFFE"), 3, (int)OpusTrackIdentifier.NEAREND, t0);
        w.WriteVideoFrame(Item(0xFF, 0xD8, 0xFF, 0xD9), 640, 480, t0 + 50);
        w.WriteAudioFrame(Item(0xAA), (int)OpusTrackIdentifier.MIX, t0 + 60);
        w.WriteVideoFrame(Item(0x11, 0x22), 640, 480, t0 + 40_000); // beyond 30 s: a new cluster
        w.Close();
        var f = File.ReadAllBytes(path);

        MatchesLayout(f);
        // The content starts at 52, after a 40-byte EBML header, a 4-byte identifier and this
        // 8-byte size. The size's top byte is only the width marker, so the mask removes it here
        // and the next line checks it.
        Assert.Equal((ulong)f.Length - 52, BinaryPrimitives.ReadUInt64BigEndian(f.AsSpan(44)) & 0x00FF_FFFF_FFFF_FFFF);
        Assert.Equal(0x01, f[44]);
        // The duration is a 4-byte float at 196, in milliseconds: from the first block at t0 to
        // the last at t0 + 40 000.
        Assert.Equal(40_000f, BinaryPrimitives.ReadSingleBigEndian(f.AsSpan(196)));
        Assert.Equal((640, 480), (BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(514)), BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(518))));

        // First cluster at 520: time 0, three blocks of 3, 4 and 1 bytes.
        var cluster1 = Hex("1F43B675 10000029 E784 00000000" +
                           "A3 10000007 82 0000 00 F8FFFE" +
                           "A3 10000008 84 0032 00 FFD8FFD9" +
                           "A3 10000005 81 003C 00 AA");
        // The cluster's size 0x29 is 41: 6 bytes of timestamp and blocks of 12, 13 and 10. Within
        // a block come the track number with its top bit set, a 16-bit offset from the cluster's
        // time (0x32 is 50 ms), a flags byte and the data.
        Assert.Equal(cluster1, f.AsSpan(520, cluster1.Length).ToArray());
        int second = 520 + cluster1.Length;
        var cluster2 = Hex("1F43B675 10000011 E784 00009C40 A3 10000006 84 0000 00 1122");
        // 0x9C40 is 40 000, the time of the frame that opened this cluster, so that frame's own
        // offset is 0.
        Assert.Equal(cluster2, f.AsSpan(second, cluster2.Length).ToArray());
        int cues = second + cluster2.Length;
        // The last entry of the seek head, whose value lies at 134, must point to the cues; it can
        // only be filled in once the clusters are written.
        Assert.Equal((ulong)(cues - 52), BinaryPrimitives.ReadUInt64BigEndian(f.AsSpan(134)));
        var cueBytes = Hex("1C53BB6B 10000038" +
                           "BB4019 B388 0000000000000032 B78D F78104 F188 00000000000001D4" +
                           "BB4019 B388 0000000000009C40 B78D F78104 F188" + (second - 52).ToString("X16"));
        // Only the two video blocks are cued, each with its time and its cluster's position: 0x1D4
        // is 468, which is 520 - 52. The slice runs to the end of the file, so this also proves
        // that nothing follows the cues.
        Assert.Equal(cueBytes, f.AsSpan(cues).ToArray());
    }

    /// <summary>
    /// A fixed recording and what a killed process leaves of it: three voice tracks, a picture that patches the
    /// track's size, a packet older than the first (the shift at close), a picture 30 s on (a second cluster).
    /// </summary>
    static (byte[] Closed, byte[] Cut) FixedRecording(string dir)
    {
        // The fixed clock keeps the track identifiers the same from run to run; without it the
        // fixtures could not match.
        using (new HostClock(new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc))) // seeds the track identifiers
        {
            var path = Path.Combine(dir, "fixed.mkv");
            var w = new MatroskaContainer(path);
            const long t0 = 1_700_000_500_000;
            for (int i = 0; i < 4; i++)
                for (int track = 0; track < 3; track++) w.WriteAudioFrame([(byte)(0x10 * track + i), 0xFE], 2, track, t0 + 60 * i);
            w.WriteVideoFrame(Item(0xFF, 0xD8, 0x01, 0xFF, 0xD9), 640, 480, t0 + 50);
            // 120 ms before the first block, so every time in the closed file moves, while the cut
            // copy, read before Close, still has the unmoved times.
            w.WriteAudioFrame([0x77], 1, 1, t0 - 120);
            w.WriteVideoFrame(Item(0xFF, 0xD8, 0x02, 0xFF, 0xD9), 640, 480, t0 + 100);
            // 30 200 ms is past the 30 s limit from the first cluster's time, so this frame opens
            // the second cluster, and the audio after it gets an offset of 40.
            w.WriteVideoFrame(Item(0xFF, 0xD8, 0x03, 0xFF, 0xD9), 640, 480, t0 + 30_200);
            w.WriteAudioFrame([0x88, 0x99], 2, 0, t0 + 30_240);
            w.Flush();
            // Must be read between Flush and Close: earlier, blocks could be missing; later, the
            // sizes and times would already be patched.
            var cut = File.ReadAllBytes(path);
            w.Close();
            var closed = File.ReadAllBytes(path);
            // The segment's identifier is random.
            foreach (var f in new[] { closed, cut }) f.AsSpan(177, 16).Clear();
            return (closed, cut);
        }
    }

    [Fact]
    public void A_fixed_recording_and_its_cut_off_copy_keep_their_bytes()
    {
        var (closed, cut) = FixedRecording(_dir);
        foreach (var (name, actual) in new[] { ("recording.mkv", closed), ("cut.mkv", cut) })
        {
            var expected = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "video/export/fixtures", name));
            // The common prefix equals both lengths only if the arrays are identical; otherwise it
            // is the index of the first difference, or the shorter length when one file is the
            // start of the other.
            int at = expected.AsSpan().CommonPrefixLength(actual);
            Assert.True(at == expected.Length && at == actual.Length, $"{name}: differs at byte {at} ({expected.Length} expected, {actual.Length} written)");
        }
    }

    [Fact]
    public void A_writer_that_received_no_frame_leaves_no_file()
    {
        var path = Path.Combine(_dir, "empty.mkv");
        var w = new MatroskaContainer(path);
        Assert.True(File.Exists(path));
        // The first Close deletes the file, and the second must cope with that without throwing.
        w.Close();
        w.Close();
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// The limit is inclusive on both sides. A block's offset is a signed 16-bit number, -32 768 to
    /// 32 767, so 30 000 ms either way fits. A late block can open a new cluster, whereas one too
    /// early is left out.
    /// </summary>
    [Theory]
    [InlineData(30_000, 1, "the same cluster")]
    [InlineData(30_001, 2, "a new cluster")]
    [InlineData(-30_000, 1, "the same cluster, earlier")]
    [InlineData(-30_001, 1, "dropped")]
    public void Blocks_further_than_30_s_from_their_cluster_split_it_or_are_dropped(long offset, int clusters, string what)
    {
        var path = Path.Combine(_dir, "split.mkv");
        var w = new MatroskaContainer(path);
        const long t0 = 1_700_000_100_000;
        w.WriteAudioFrame(Hex("01"), 1, 0, t0);
        w.WriteAudioFrame(Hex("02"), 1, 0, t0 + offset);
        w.Close();
        var f = File.ReadAllBytes(path);
        int found = 0;
        // Starts after the head, because the seek head holds the cluster identifier too and would
        // be counted.
        for (int i = 520; i + 4 <= f.Length; i++)
            if (f[i] == 0x1F && f[i + 1] == 0x43 && f[i + 2] == 0xB6 && f[i + 3] == 0x75) found++;
        Assert.True(found == clusters, what);
        bool dropped = offset < -30_000;
        // Size 5 is the track, two offset bytes, the flags and one data byte, so the search finds
        // a block exactly as this test writes it. Without such a block the count stays 0 and the
        // assertion fails.
        int blocks = f.AsSpan(520).IndexOf(Hex("A3 10000005 81")) >= 0 ? CountBlocks(f) : 0;
        Assert.Equal(dropped ? 1 : 2, blocks);
    }

    /// <summary>
    /// Recognises a track 1 block by its identifier, the first byte of its 4-byte size and its
    /// track number, leaving the other size bytes unchecked.
    /// </summary>
    static int CountBlocks(byte[] f)
    {
        int n = 0;
        for (int i = 520; i + 6 <= f.Length; i++)
            if (f[i] == 0xA3 && f[i + 1] == 0x10 && f[i + 5] == 0x81) n++;
        return n;
    }

    [Fact]
    public void The_time_line_starts_at_the_earliest_block_written_so_an_older_packet_keeps_its_time()
    {
        var path = Path.Combine(_dir, "early.mkv");
        var w = new MatroskaContainer(path);
        const long t0 = 1_700_000_200_000;
        w.WriteAudioFrame(Hex("01"), 1, 0, t0);
        // An older packet after a full cluster: the new cluster starts at the first one's time, the block 500 ms
        // before it, and 2 ms before the first block of all.
        for (int i = 0; i < 2; i++) w.WriteVideoFrame(Item(new byte[MatroskaContainer.CLUSTERSPLIT / 2]), 320, 240, t0 + 10 + i);
        // (Single-frame Opus packets, which a reader's Opus parser passes on.)
        w.WriteAudioFrame(Hex("08"), 1, 0, t0 - 500);
        // Track index 1 is the file's track 2. Moved by 500 ms, this block ends up at 498.
        w.WriteAudioFrame(Hex("10"), 1, 1, t0 - 2);
        w.Close();
        var f = File.ReadAllBytes(path);
        // Everything moves 500 ms later: the clusters' times, not the blocks' own offsets.
        Assert.Equal(Hex("E784 000001F4 A3 10000005 81 0000 00 01"), f.AsSpan(528, 16).ToArray());
        // Searching from 530 steps over the first cluster's identifier at 520.
        int second = f.AsSpan(530).IndexOf(Hex("1F43B675")) + 530;
        // 0xFE0C is -500 as a signed 16-bit number: cluster time 500 plus -500 gives 0, the
        // earliest time in the file.
        Assert.Equal(Hex("E784 000001F4 A3 10000005 81 FE0C 00 08"), f.AsSpan(second + 8, 16).ToArray());
        // The first cue (the video frame) and the duration move with them.
        int cues = f.AsSpan().LastIndexOf(Hex("1C53BB6B"));
        // Skips the cues' 8-byte head, then 5 bytes of cue point head and time tag, to reach the
        // 8-byte time. The video frame at t0 + 10 becomes 510.
        Assert.Equal(510, BinaryPrimitives.ReadInt64BigEndian(f.AsSpan(cues + 8 + 5)));
        // The latest block is the second video frame, at 11 + 500.
        Assert.Equal(511f, BinaryPrimitives.ReadSingleBigEndian(f.AsSpan(196)));
        // A reader gives every packet a time, the earliest 0.
        var packets = MediaTools.PacketTimes(path);
        // The packets come in file order, not sorted by time, so the older one is second.
        Assert.Equal([500L, 0], packets[0]);
        Assert.Equal([498L], packets[1]);
        Assert.Equal([510L, 511], packets[3]);
    }

    [Fact]
    public void The_writer_refuses_what_the_file_cannot_hold()
    {
        var path = Path.Combine(_dir, "refuse.mkv");
        var w = new MatroskaContainer(path);
        Assert.Equal("Invalid width (WriteVideoFrame)", Assert.Throws<VideoWriteException>(() => w.WriteVideoFrame(Item(1), 0, 10, 1)).Message);
        Assert.Equal("Invalid height (WriteVideoFrame)", Assert.Throws<VideoWriteException>(() => w.WriteVideoFrame(Item(1), 10, -1, 1)).Message);
        // A null array is refused even with length 0, so an empty frame can't slip in that way.
        Assert.Equal("data.buffer is null (WriteAudioFrame)", Assert.Throws<VideoWriteException>(() => w.WriteAudioFrame(null, 0, 0, 1)).Message);
        w.WriteVideoFrame(Item(1), 2, 2, 5);          // the free slot's own size: used without patching
        w.WriteVideoFrame(Item(1), 100, 50, 6);       // claims the slot
        // The file has a single video track, and its size can be claimed just once; a third size
        // has nowhere to go.
        Assert.Equal("Too many video track sizes used.", Assert.Throws<VideoWriteException>(() => w.WriteVideoFrame(Item(1), 64, 64, 7)).Message);
        w.Close();
        Assert.Equal("Video file not open for write. (WriteVideoFrame)", Assert.Throws<VideoWriteException>(() => w.WriteVideoFrame(Item(1), 2, 2, 8)).Message);
        Assert.Equal("Video file not open for write. (WriteAudioFrame)", Assert.Throws<VideoWriteException>(() => w.WriteAudioFrame(Item(1), 0, 8)).Message);
        var f = File.ReadAllBytes(path);
        // The head keeps the size that claimed the slot, and neither the 2 x 2 frames nor the
        // refused one alter it.
        Assert.Equal((100, 50), (BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(514)), BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(518))));
        var missing = Path.Combine(_dir, "no-such-folder", "x.mkv");
        // The constructor opens the file, so a bad path fails there and not at the first frame.
        Assert.StartsWith("Can't open videofile: " + missing + " ex:", Assert.Throws<VideoWriteException>(() => new MatroskaContainer(missing)).Message);
    }

    /// <summary>Real Opus packets on three tracks and real baseline JPEGs, as a recording has them.</summary>
    static void WriteRealMedia(MatroskaContainer w, long t0, int seconds)
    {
        // Each packet holds 960 samples, which is 60 ms at 16 kHz, and is written to all three
        // tracks. A picture follows every second packet, 5 ms later. Three seconds therefore give
        // 50 packets per track and 25 pictures.
        using var jpeg = new RecordingJpegCompressor();
        var encoder = Opus.opus_encoder_create(16000, 1, Opus.OPUS_APPLICATION_VOIP, out _)!;
        Opus.opus_encoder_ctl(encoder, Opus.OPUS_SET_EXPERT_FRAME_DURATION, Opus.OPUS_FRAMESIZE_60_MS);
        var pcm = new float[960];
        var packet = new byte[2048];
        var pixels = new byte[320 * 240 * 4];
        for (long t = 0; t < seconds * 1000; t += 60)
        {
            // t * 16 is the number of samples before this packet, so the 440 Hz tone runs on
            // without a jump between packets.
            for (int i = 0; i < pcm.Length; i++) pcm[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * (t * 16 + i) / 16000f);
            int n = Opus.opus_encode_float(encoder, pcm, 960, packet, packet.Length);
            for (int track = 0; track < 3; track++) w.WriteAudioFrame(packet, n, track, t0 + t);
            if (t % 120 == 0)
            {
                for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(t / 10), (byte)(i / 1200), 90, 255);
                var frame = jpeg.Compress(pixels, 320, 240);
                w.WriteVideoFrame(frame, 320, 240, t0 + t + 5);
                // The picture's buffer goes back to the pool only after the writer has returned.
                frame.ReleaseToReuse();
            }
        }
        Opus.opus_encoder_destroy(encoder);
    }

    [Fact]
    public void Debian_readers_see_three_opus_tracks_and_a_motion_jpeg_track_and_decode_them()
    {
        var path = Path.Combine(_dir, "rec.mkv");
        var w = new MatroskaContainer(path);
        WriteRealMedia(w, 1_700_000_300_000, 3);
        w.Close();

        var (code, info, err) = MediaTools.Run("mkvinfo", path);
        Assert.True(code == 0, "mkvinfo: " + info + err);
        // Splitting on the text gives one piece more than there are matches.
        Assert.Equal(3, info.Split("Codec ID: A_OPUS").Length - 1);
        Assert.Contains("Codec ID: V_MJPEG", info);
        Assert.Contains("Pixel width: 320", info);
        // The video track has no name element in the head, so its title reads as empty.
        Assert.Equal(
            [("opus", "audio", "Mix"), ("opus", "audio", "Local"), ("opus", "audio", "Remote"), ("mjpeg", "video", "")],
            MediaTools.Streams(path));
        var packets = MediaTools.PacketTimes(path);
        Assert.Equal(50, packets[0].Count);
        Assert.Equal(25, packets[3].Count);
        MediaTools.DecodesCleanly(path);
    }

    [Fact]
    public void A_file_cut_off_mid_recording_still_plays_its_written_blocks()
    {
        var path = Path.Combine(_dir, "live.mkv");
        var w = new MatroskaContainer(path);
        WriteRealMedia(w, 1_700_000_400_000, 2);
        w.Flush();
        // What a killed process leaves: everything flushed, nothing patched at close.
        var cut = Path.Combine(_dir, "cut.mkv");
        // The copy must be taken before Close, which would patch the sizes and add the cues.
        File.Copy(path, cut);
        w.Close();
        var f = File.ReadAllBytes(cut);
        // All value bits set means the size is unknown, which lets a reader go on to the end of
        // the file.
        Assert.Equal(Hex("01FFFFFFFFFFFFFF"), f.AsSpan(44, 8).ToArray());
        Assert.Equal(4, MediaTools.Streams(cut).Count);
        var packets = MediaTools.PacketTimes(cut);
        // Two seconds at 60 ms are the times 0 to 1980, which makes 34 packets; none may be lost
        // for want of a Close.
        Assert.Equal(34, packets[1].Count);
        MediaTools.DecodesCleanly(cut);
    }
}
