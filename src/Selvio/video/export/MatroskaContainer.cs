using System.Buffers.Binary;
using System.Text;

/// <summary>
/// Writes one recording as a Matroska file: three Opus tracks and one Motion-JPEG track in clusters of
/// SimpleBlocks, then a cue index. It writes strictly forward and goes back only to fixed-width placeholders
/// whose offsets it keeps. Every recording starts with the same 520 bytes apart from its random identifiers
/// and the patched values:
/// <code>
///   0  EBML header (40)            142  Info (58), Duration value at 196
///  40  Segment ID, 8-byte size     200  Tracks (320): Opus 1, 2, 3, MJPEG 4; PixelWidth at 514, PixelHeight at 518
///  52  SeekHead (90): Info, Tracks, Cluster, Cues positions at 71, 92, 113, 134
/// 520  Clusters: 1F43B675, 4-byte size, E7 84 + 4-byte time; SimpleBlocks A3, 4-byte size, track, int16 time, 00
///      Cues after the last cluster
/// </code>
/// Sizes that are patched later are written as EBML's "unknown size" of their width until then, so a file
/// cut off mid-recording still reads up to its last block. Not safe for concurrent use.
/// </summary>
public sealed class MatroskaContainer
{
    public const int VIDEOTRACKID = 1;
    public const int AUDIOTRACKID = 2;
    public const int AUDIOTRACKS = 3;
    public const int MAX_VIDEOSIZES = 1;
    public const int CLUSTERSPLIT = 524288;

    /// <summary>A cluster holds blocks within this many ms of its time, either way.</summary>
    const int MaxBlockOffset = 30000;

    public struct SegmentInfoPositions
    {
        public long tracksSeekHeadMarkerPosition;
        public long segmentInfoMarkerPosition;
        public long clusterMarkerPosition;
        public long cuesMarkerPosition;
    }

    public struct VideoTrackSize
    {
        public int width;
        public int height;
        public long videoSizeMarkerPosition;
    }

    public readonly struct Cue(long cueTime, long cueClusterPosition, byte track)
    {
        public readonly long cueTime = cueTime;
        public readonly long cueClusterPosition = cueClusterPosition;
        public readonly byte track = track;
    }

    public bool fileOpen;
    public readonly string filename;
    public long segmentSizePosition;
    public SegmentInfoPositions infoPositions;
    public long currentClusterSegmentPosition;
    public long videoBaseTime;
    public long durationPosition;
    public long durationMax;
    public readonly VideoTrackSize[] videoSizes = new VideoTrackSize[MAX_VIDEOSIZES];
    public readonly List<Cue> cues = new(100000);
    readonly FileStream bw;
    public int currentTrackWidth, currentTrackHeight, currentVideoTrack;
    public long currentClusterSizePosition;
    public uint currentClusterSize;
    public long currentClusterVideoTime;
    public bool firstClusterOpened;

    /// <summary>The relative time of the last picture written.</summary>
    long lastVideoTime = long.MinValue;

    /// <summary>The earliest relative time of a block written, 0 or below.</summary>
    public long earliestTime;

    /// <summary>File offset and relative time of every cluster's Timestamp value, for the shift at close.</summary>
    readonly List<(long position, long time)> _clusterTimes = new();

    static readonly byte[] SegmentId = [0x18, 0x53, 0x80, 0x67];
    static readonly byte[] InfoId = [0x15, 0x49, 0xA9, 0x66];
    static readonly byte[] TracksId = [0x16, 0x54, 0xAE, 0x6B];
    static readonly byte[] ClusterId = [0x1F, 0x43, 0xB6, 0x75];
    static readonly byte[] CuesId = [0x1C, 0x53, 0xBB, 0x6B];
    static readonly byte[] UnknownSize8 = [0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF];
    static readonly byte[] UnknownSize4 = [0x1F, 0xFF, 0xFF, 0xFF];
    const string AppName = "Selvio";

    readonly byte[] _scratch = new byte[16];

    public MatroskaContainer(string fileName)
    {
        filename = fileName;
        for (int i = 0; i < videoSizes.Length; i++) videoSizes[i] = new VideoTrackSize { width = 2, height = 2 };
        try
        {
            bw = new FileStream(fileName, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        }
        catch (Exception e)
        {
            throw new VideoWriteException("Can't open videofile: " + fileName + " ex:" + e.Message, e);
        }
        try
        {
            WriteMainHeader();
        }
        catch (Exception e)
        {
            Close();
            throw new VideoWriteException("Error while writing. (WriteMainHeader): Ex: " + e.Message, e);
        }
        try
        {
            WriteSegment();
        }
        catch (Exception e)
        {
            Close();
            throw new VideoWriteException("Error while writing. (WriteSegment): Ex: " + e.Message, e);
        }
        // Whatever was written so far reaches the file even if the process dies before the first cluster ends.
        bw.Flush();
        lastVideoTime = long.MinValue;
        fileOpen = true;
    }

    // ------------------------------------------------------------------ header

    void WriteMainHeader()
    {
        Write(0x1A, 0x45, 0xDF, 0xA3, 0xA3);
        Write(0x42, 0x86, 0x81, 0x01);
        Write(0x42, 0xF7, 0x81, 0x01);
        Write(0x42, 0xF2, 0x81, 0x04);
        Write(0x42, 0xF3, 0x81, 0x08);
        Write(0x42, 0x82, 0x88);
        WriteAscii("matroska");
        Write(0x42, 0x87, 0x81, 0x02);
        Write(0x42, 0x85, 0x81, 0x02);
    }

    void WriteSegment()
    {
        bw.Write(SegmentId);
        bw.Write(UnknownSize8);
        segmentSizePosition = bw.Position;
        WriteSeekHead();
        var uids = new Random((int)UnixTime.Milliseconds());
        var trackUids = new uint[AUDIOTRACKS + 1];
        for (int i = 0; i < trackUids.Length; i++) trackUids[i] = (uint)uids.Next();
        SetSeekHeadValue(infoPositions.segmentInfoMarkerPosition);
        WriteSegmentInfo();
        SetSeekHeadValue(infoPositions.tracksSeekHeadMarkerPosition);
        WriteTracks(trackUids);
        SetSeekHeadValue(infoPositions.clusterMarkerPosition);
    }

    void WriteSeekHead()
    {
        Write(0x11, 0x4D, 0x9B, 0x74, 0x40, 0x54);
        infoPositions.segmentInfoMarkerPosition = WriteSeek(InfoId);
        infoPositions.tracksSeekHeadMarkerPosition = WriteSeek(TracksId);
        infoPositions.clusterMarkerPosition = WriteSeek(ClusterId);
        infoPositions.cuesMarkerPosition = WriteSeek(CuesId);
    }

    /// <summary>One Seek entry; returns the offset of its 8-byte position.</summary>
    long WriteSeek(byte[] id)
    {
        Write(0x4D, 0xBB, 0x92, 0x53, 0xAB, 0x84);
        bw.Write(id);
        Write(0x53, 0xAC, 0x88);
        long at = bw.Position;
        WriteUInt64(0);
        return at;
    }

    /// <summary>Writes the current offset, relative to the Segment's data, into the placeholder at <paramref name="placeholder"/>.</summary>
    void SetSeekHeadValue(long placeholder)
    {
        long c = bw.Position;
        bw.Position = placeholder;
        WriteUInt64((ulong)ToSegmentPosition(c));
        bw.Position = c;
    }

    void WriteSegmentInfo()
    {
        bw.Write(InfoId);
        Write(0x40, 0x34);
        Write(0x2A, 0xD7, 0xB1, 0x84, 0x00, 0x0F, 0x42, 0x40);
        Write(0x4D, 0x80, 0x86);
        WriteAscii(AppName);
        Write(0x57, 0x41, 0x86);
        WriteAscii(AppName);
        Write(0x73, 0xA4, 0x90);
        var uuid = new byte[16];
        new Random().NextBytes(uuid);
        bw.Write(uuid);
        Write(0x44, 0x89, 0x84);
        durationPosition = bw.Position;
        Write(0, 0, 0, 0);
    }

    void WriteTracks(uint[] uids)
    {
        var bodies = new byte[AUDIOTRACKS + 1][];
        for (int t = 0; t < AUDIOTRACKS; t++) bodies[t] = WriteOpusTrackEntry(t + 1, uids[t]);
        bodies[AUDIOTRACKS] = WriteMjpegTrackEntry(4, uids[AUDIOTRACKS]);
        bw.Write(TracksId);
        WriteSize4((uint)bodies.Sum(b => b.Length + 4));
        foreach (var body in bodies)
        {
            Write(0xAE, 0x20, (byte)(body.Length >> 8), (byte)body.Length);
            bw.Write(body);
            // The video entry ends with PixelWidth's value, 2 bytes, PixelHeight's ID and size, and its value.
            if (ReferenceEquals(body, bodies[AUDIOTRACKS])) videoSizes[0].videoSizeMarkerPosition = bw.Position - 6;
        }
    }

    static readonly string[] TrackNames = ["Mix", "Local", "Remote"];

    /// <summary>The body of an Opus TrackEntry for track 1, 2 or 3.</summary>
    public static byte[] WriteOpusTrackEntry(int track, uint uid)
    {
        var b = new List<byte>(84);
        b.AddRange([0xD7, 0x81, (byte)track]);
        b.AddRange([0x73, 0xC5, 0x84]);
        AddUInt32(b, uid);
        b.AddRange([0x83, 0x81, AUDIOTRACKID]);
        b.AddRange([0x88, 0x81, (byte)(track == 1 ? 1 : 0)]);
        b.AddRange([0x55, 0xAA, 0x81, 0x00]);
        b.AddRange([0x9C, 0x81, 0x00]);
        b.AddRange([0x6D, 0xE7, 0x81, 0x00]);
        b.AddRange([0x55, 0xEE, 0x81, 0x00]);
        b.AddRange([0x86, 0x86]);
        b.AddRange(Encoding.ASCII.GetBytes("A_OPUS"));
        b.AddRange([0xE1, 0x40, 0x09, 0xB5, 0x84, 0x46, 0x7A, 0x00, 0x00, 0x9F, 0x81, 0x01]);
        b.AddRange([0x63, 0xA2, 0x40, 0x13]);
        b.AddRange(Encoding.ASCII.GetBytes("OpusHead"));
        b.AddRange([0x01, 0x01, 0x00, 0x00, 0x80, 0x3E, 0x00, 0x00, 0x00, 0x00, 0x00]);
        var name = Encoding.ASCII.GetBytes(TrackNames[track - 1]);
        b.AddRange([0x53, 0x6E, (byte)(0x80 | name.Length)]);
        b.AddRange(name);
        return b.ToArray();
    }

    /// <summary>The body of the Motion-JPEG TrackEntry; its size is 2 by 2 until the first frame patches it.</summary>
    public static byte[] WriteMjpegTrackEntry(int track, uint uid)
    {
        var b = new List<byte>(51);
        b.AddRange([0xD7, 0x81, (byte)track]);
        b.AddRange([0x73, 0xC5, 0x84]);
        AddUInt32(b, uid);
        b.AddRange([0x83, 0x81, VIDEOTRACKID]);
        b.AddRange([0x88, 0x81, 0x00]);
        b.AddRange([0x55, 0xAA, 0x81, 0x01]);
        b.AddRange([0x9C, 0x81, 0x00]);
        b.AddRange([0x6D, 0xE7, 0x81, 0x00]);
        b.AddRange([0x55, 0xEE, 0x81, 0x00]);
        b.AddRange([0x86, 0x87]);
        b.AddRange(Encoding.ASCII.GetBytes("V_MJPEG"));
        b.AddRange([0xE0, 0x40, 0x08, 0xB0, 0x82, 0x00, 0x02, 0xBA, 0x82, 0x00, 0x02]);
        return b.ToArray();
    }

    static void AddUInt32(List<byte> b, uint v) => b.AddRange([(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v]);

    // ------------------------------------------------------------------ frames

    /// <summary>One JPEG image of the video track.</summary>
    public void WriteVideoFrame(ByteBufferItem data, int width, int height, long timeStamp)
    {
        if (!fileOpen) throw new VideoWriteException("Video file not open for write. (WriteVideoFrame)");
        if (width <= 0) throw new VideoWriteException("Invalid width (WriteVideoFrame)");
        if (height <= 0) throw new VideoWriteException("Invalid height (WriteVideoFrame)");
        if (data.buffer == null) throw new VideoWriteException("data.buffer is null (WriteVideoFrame)");
        int previousTrack = currentVideoTrack;
        if (width != currentTrackWidth || height != currentTrackHeight)
        {
            currentVideoTrack = GetVideoTrackWithSize(width, height);
            currentTrackWidth = width;
            currentTrackHeight = height;
        }
        if (!firstClusterOpened) WriteClusterStart(timeStamp);
        long r = ToVideoTime(timeStamp);
        if (r - currentClusterVideoTime < -MaxBlockOffset) return;
        // Frames stamped by the clock can share a millisecond; a reader takes two pictures at one time as one
        // that goes back, so a later picture stands at least a millisecond after the one before.
        if (r <= lastVideoTime) r = lastVideoTime + 1;
        lastVideoTime = r;
        if ((previousTrack != 0 && previousTrack != currentVideoTrack) || r - currentClusterVideoTime > MaxBlockOffset || currentClusterSize > CLUSTERSPLIT)
        {
            CloseCluster();
            WriteClusterStart(timeStamp);
        }
        cues.Add(new Cue(r, currentClusterSegmentPosition, (byte)currentVideoTrack));
        WriteBlock(currentVideoTrack, r, data.buffer, data.dataLen);
    }

    public void WriteAudioFrame(ByteBufferItem data, int track, long timeStamp) => WriteAudioFrame(data.buffer, data.dataLen, track, timeStamp);

    /// <summary>One Opus packet of an audio track (<see cref="OpusTrackIdentifier"/>).</summary>
    public void WriteAudioFrame(byte[]? data, int dataLen, int track, long timeStamp)
    {
        if (!fileOpen) throw new VideoWriteException("Video file not open for write. (WriteAudioFrame)");
        if (data == null) throw new VideoWriteException("data.buffer is null (WriteAudioFrame)");
        if (track is < 0 or >= AUDIOTRACKS) throw new VideoWriteException("Invalid audio track " + track + " (WriteAudioFrame)");
        if (!firstClusterOpened) WriteClusterStart(timeStamp);
        long r = ToVideoTime(timeStamp);
        if (r - currentClusterVideoTime < -MaxBlockOffset) return;
        if (r - currentClusterVideoTime > MaxBlockOffset || currentClusterSize > CLUSTERSPLIT)
        {
            CloseCluster();
            WriteClusterStart(timeStamp);
        }
        WriteBlock(track + 1, r, data, dataLen);
    }

    void WriteBlock(int track, long r, byte[] data, int length)
    {
        if ((uint)length > (uint)data.Length) throw new VideoWriteException("frame length " + length + " beyond its buffer");
        var h = _scratch;
        h[0] = 0xA3;
        PutSize4(h.AsSpan(1), (uint)(length + 4));
        h[5] = (byte)(0x80 | track);
        BinaryPrimitives.WriteInt16BigEndian(h.AsSpan(6), (short)(r - currentClusterVideoTime));
        if (r < earliestTime) earliestTime = r;
        h[8] = 0;
        bw.Write(h, 0, 9);
        bw.Write(data, 0, length);
        currentClusterSize += (uint)length + 9;
    }

    /// <summary>The video track for a frame size: 4 plus its slot; the first size claims the free slot.</summary>
    public int GetVideoTrackWithSize(int width, int height)
    {
        for (int i = 0; i < videoSizes.Length; i++)
        {
            if (videoSizes[i].width == width && videoSizes[i].height == height) return 4 + i;
            if (videoSizes[i].width == 2 && videoSizes[i].height == 2)
            {
                long marker = videoSizes[i].videoSizeMarkerPosition;
                if (marker == 0) throw new VideoWriteException("videoSizeMarkerPosition is zero.");
                videoSizes[i].width = width;
                videoSizes[i].height = height;
                long end = bw.Position;
                bw.Position = marker;
                WriteUInt16((ushort)width);
                bw.Position = marker + 4;
                WriteUInt16((ushort)height);
                bw.Position = end;
                return 4 + i;
            }
        }
        throw new VideoWriteException("Too many video track sizes used.");
    }

    /// <summary>Opens a cluster at a timestamp; a cluster's time is never before the recording's start.</summary>
    void WriteClusterStart(long timeStamp)
    {
        firstClusterOpened = true;
        currentClusterVideoTime = Math.Max(0, ToVideoTime(timeStamp));
        currentClusterSize = 6;
        currentClusterSizePosition = bw.Position + 4;
        currentClusterSegmentPosition = ToSegmentPosition(bw.Position);
        bw.Write(ClusterId);
        bw.Write(UnknownSize4);
        Write(0xE7, 0x84);
        _clusterTimes.Add((bw.Position, currentClusterVideoTime));
        WriteUInt32((uint)currentClusterVideoTime);
    }

    /// <summary>Patches the open cluster's size and hands what was written to the file.</summary>
    void CloseCluster()
    {
        if (!firstClusterOpened) return;
        long end = bw.Position;
        bw.Position = currentClusterSizePosition;
        WriteSize4(currentClusterSize);
        bw.Position = end;
        bw.Flush();
    }

    /// <summary>Hands buffered bytes to the file, so that a process that dies keeps what was written.</summary>
    public void Flush()
    {
        if (fileOpen) bw.Flush();
    }

    /// <summary>A timestamp's time relative to the recording's base (set by the first use), as a signed 32-bit difference.</summary>
    public long ToVideoTime(long timeStamp)
    {
        if (videoBaseTime == 0) videoBaseTime = timeStamp;
        long r = unchecked((int)((uint)timeStamp - (uint)videoBaseTime));
        if (r > durationMax) durationMax = r;
        return r;
    }

    public long ToSegmentPosition(long pos) => pos - segmentSizePosition;

    // ------------------------------------------------------------------ close

    /// <summary>Finishes, closes and (when no cluster was ever started) removes the file. Never throws.</summary>
    public void Close()
    {
        if (fileOpen)
        {
            try
            {
                CloseSegment();
            }
            catch (Exception)
            {
                // The file keeps what it has; it stays readable up to its last block.
            }
        }
        try
        {
            bw.Dispose();
        }
        catch (Exception)
        {
        }
        fileOpen = false;
        if (!firstClusterOpened)
        {
            try
            {
                File.Delete(filename);
            }
            catch (Exception)
            {
            }
        }
    }

    void CloseSegment()
    {
        CloseCluster();
        long shift = -earliestTime;
        if (shift > 0) ShiftClusterTimes(shift);
        SetSeekHeadValue(infoPositions.cuesMarkerPosition);
        WriteCues(shift);
        long e = bw.Position;
        bw.Position = segmentSizePosition - 8;
        WriteUInt64((ulong)(e - segmentSizePosition) & 0x00FF_FFFF_FFFF_FFFFUL | 0x0100_0000_0000_0000UL);
        bw.Position = durationPosition;
        var d = new byte[4];
        BinaryPrimitives.WriteSingleBigEndian(d, durationMax + shift);
        bw.Write(d);
        bw.Position = e;
        bw.Flush();
    }

    /// <summary>
    /// Moves the time line so that it starts at the earliest block written: a packet stamped before the one that
    /// set the base (the tracks are written as their queues fill, not in time order) would otherwise lie before
    /// time 0, where readers give it no time at all. The blocks' times are relative to their cluster's and stay.
    /// </summary>
    void ShiftClusterTimes(long shift)
    {
        long end = bw.Position;
        foreach (var (position, time) in _clusterTimes)
        {
            bw.Position = position;
            WriteUInt32((uint)(time + shift));
        }
        bw.Position = end;
    }

    void WriteCues(long shift)
    {
        bw.Write(CuesId);
        WriteSize4((uint)(28 * cues.Count));
        foreach (var cue in cues)
        {
            Write(0xBB, 0x40, 0x19, 0xB3, 0x88);
            WriteUInt64((ulong)(cue.cueTime + shift));
            Write(0xB7, 0x8D, 0xF7, 0x81, cue.track, 0xF1, 0x88);
            WriteUInt64((ulong)cue.cueClusterPosition);
        }
    }

    // ------------------------------------------------------------------ bytes

    void Write(params ReadOnlySpan<byte> bytes) => bw.Write(bytes);

    void WriteAscii(string s) => bw.Write(Encoding.ASCII.GetBytes(s));

    void WriteUInt16(ushort v)
    {
        BinaryPrimitives.WriteUInt16BigEndian(_scratch, v);
        bw.Write(_scratch, 0, 2);
    }

    void WriteUInt32(uint v)
    {
        BinaryPrimitives.WriteUInt32BigEndian(_scratch, v);
        bw.Write(_scratch, 0, 4);
    }

    void WriteUInt64(ulong v)
    {
        BinaryPrimitives.WriteUInt64BigEndian(_scratch, v);
        bw.Write(_scratch, 0, 8);
    }

    void WriteSize4(uint v)
    {
        PutSize4(_scratch, v);
        bw.Write(_scratch, 0, 4);
    }

    /// <summary>A 4-byte EBML size: 0x10 | bits 24 to 27, then bits 16 to 23, 8 to 15 and 0 to 7.</summary>
    static void PutSize4(Span<byte> to, uint v)
    {
        to[0] = (byte)(0x10 | ((v >> 24) & 0x0F));
        to[1] = (byte)(v >> 16);
        to[2] = (byte)(v >> 8);
        to[3] = (byte)v;
    }
}
