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
/// Elements go through <see cref="EbmlWriter"/> by their names (<see cref="MatroskaId"/>) at the size widths
/// named below; a master element's size is filled in when it ends. Sizes that are patched later are written
/// as EBML's "unknown size" of their width until then, so a file cut off mid-recording still reads up to its
/// last block. Not safe for concurrent use.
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

    // The widths of the size fields, chosen per element so that every recording has the same first 520 bytes:
    // the masters patched in the file (Segment, Cluster, Cues) and blocks take 8 or 4 bytes, the header's
    // masters as few as their content needs.
    const int SegmentSizeWidth = 8, ClusterSizeWidth = 4, BlockSizeWidth = 4, CuesSizeWidth = 4;
    const int HeaderSizeWidth = 1, SeekHeadSizeWidth = 2, SeekSizeWidth = 1, InfoSizeWidth = 2, TracksSizeWidth = 4;
    const int TrackEntrySizeWidth = 3, TrackSettingsSizeWidth = 2, CodecPrivateSizeWidth = 2;
    const int CuePointSizeWidth = 2, CueTrackPositionsSizeWidth = 1;

    // The widths of the values: 8 for file positions and cue times, 4 for identifiers and times, 2 for the
    // picture's sides, 1 for the small numbers and flags.
    const int PositionWidth = 8, CueTimeWidth = 8, SeekIdWidth = 4, TrackUidWidth = 4, ScaleWidth = 4, ClusterTimeWidth = 4;
    const int PixelSizeWidth = 2, SmallWidth = 1;

    /// <summary>From PixelWidth's value to PixelHeight's: the 2-byte value, then PixelHeight's ID and size byte.</summary>
    const int PixelHeightAfterWidth = PixelSizeWidth + 2;

    /// <summary>The block flags: none set, also for pictures.</summary>
    const byte NoBlockFlags = 0;

    const long NanosecondsPerTick = 1_000_000;
    const int OpusSampleRate = 16000;
    const string AppName = "Selvio";

    readonly EbmlWriter _w;
    EbmlWriter.Element _segment, _cluster;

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
        _w = new EbmlWriter(bw);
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
        _w.Flush();
        lastVideoTime = long.MinValue;
        fileOpen = true;
    }

    // ------------------------------------------------------------------ header

    void WriteMainHeader()
    {
        var header = _w.Start(MatroskaId.Ebml, HeaderSizeWidth);
        _w.UInt(MatroskaId.EbmlVersion, 1, SmallWidth);
        _w.UInt(MatroskaId.EbmlReadVersion, 1, SmallWidth);
        _w.UInt(MatroskaId.EbmlMaxIdLength, 4, SmallWidth);
        _w.UInt(MatroskaId.EbmlMaxSizeLength, 8, SmallWidth);
        _w.Ascii(MatroskaId.DocType, "matroska");
        _w.UInt(MatroskaId.DocTypeVersion, 2, SmallWidth);
        _w.UInt(MatroskaId.DocTypeReadVersion, 2, SmallWidth);
        _w.End(header);
    }

    void WriteSegment()
    {
        _segment = _w.Start(MatroskaId.Segment, SegmentSizeWidth);
        segmentSizePosition = _segment.DataAt;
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
        var seekHead = _w.Start(MatroskaId.SeekHead, SeekHeadSizeWidth);
        infoPositions.segmentInfoMarkerPosition = WriteSeek(MatroskaId.Info);
        infoPositions.tracksSeekHeadMarkerPosition = WriteSeek(MatroskaId.Tracks);
        infoPositions.clusterMarkerPosition = WriteSeek(MatroskaId.Cluster);
        infoPositions.cuesMarkerPosition = WriteSeek(MatroskaId.Cues);
        _w.End(seekHead);
    }

    /// <summary>One Seek entry; returns the offset of its position, 0 until patched.</summary>
    long WriteSeek(uint id)
    {
        var seek = _w.Start(MatroskaId.Seek, SeekSizeWidth);
        _w.UInt(MatroskaId.SeekId, id, SeekIdWidth);
        long at = _w.UInt(MatroskaId.SeekPosition, 0, PositionWidth);
        _w.End(seek);
        return at;
    }

    /// <summary>Writes the current offset, relative to the Segment's data, into the placeholder at <paramref name="placeholder"/>.</summary>
    void SetSeekHeadValue(long placeholder) => _w.PatchUInt(placeholder, (ulong)ToSegmentPosition(_w.Position), PositionWidth);

    void WriteSegmentInfo()
    {
        var info = _w.Start(MatroskaId.Info, InfoSizeWidth);
        _w.UInt(MatroskaId.TimestampScale, NanosecondsPerTick, ScaleWidth);
        _w.Ascii(MatroskaId.MuxingApp, AppName);
        _w.Ascii(MatroskaId.WritingApp, AppName);
        var uuid = new byte[16];
        new Random().NextBytes(uuid);
        _w.Bytes(MatroskaId.SegmentUuid, uuid, SmallWidth);
        durationPosition = _w.Float(MatroskaId.Duration, 0);
        _w.End(info);
    }

    void WriteTracks(uint[] uids)
    {
        var tracks = _w.Start(MatroskaId.Tracks, TracksSizeWidth);
        for (int t = 0; t < AUDIOTRACKS; t++) _w.Bytes(MatroskaId.TrackEntry, WriteOpusTrackEntry(t + 1, uids[t]), TrackEntrySizeWidth);
        var (video, pixelWidthAt) = MjpegTrackEntry(4, uids[AUDIOTRACKS]);
        _w.Bytes(MatroskaId.TrackEntry, video, TrackEntrySizeWidth);
        videoSizes[0].videoSizeMarkerPosition = _w.Position - video.Length + pixelWidthAt;
        _w.End(tracks);
    }

    static readonly string[] TrackNames = ["Mix", "Local", "Remote"];

    /// <summary>The body of an Opus TrackEntry for track 1, 2 or 3.</summary>
    public static byte[] WriteOpusTrackEntry(int track, uint uid)
    {
        using var body = new MemoryStream(84);
        var w = new EbmlWriter(body);
        WriteTrackHead(w, track, uid, AUDIOTRACKID, isDefault: track == 1, forced: false, "A_OPUS");
        var audio = w.Start(MatroskaId.Audio, TrackSettingsSizeWidth);
        w.Float(MatroskaId.SamplingFrequency, OpusSampleRate);
        w.UInt(MatroskaId.Channels, 1, SmallWidth);
        w.End(audio);
        w.Bytes(MatroskaId.CodecPrivate, OpusHead(), CodecPrivateSizeWidth);
        w.Ascii(MatroskaId.Name, TrackNames[track - 1]);
        w.Flush();
        return body.ToArray();
    }

    /// <summary>The Opus identification header: version 1, one channel, no pre-skip, 16 kHz, no gain, mapping family 0.</summary>
    static byte[] OpusHead()
    {
        var head = new byte[19];
        Encoding.ASCII.GetBytes("OpusHead", head);
        head[8] = 1;
        head[9] = 1;
        // Little-endian, as the Opus header's own format has it.
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), OpusSampleRate);
        return head;
    }

    /// <summary>The body of the Motion-JPEG TrackEntry; its size is 2 by 2 until the first frame patches it.</summary>
    public static byte[] WriteMjpegTrackEntry(int track, uint uid) => MjpegTrackEntry(track, uid).Body;

    /// <summary>The Motion-JPEG TrackEntry's body and the offset of its PixelWidth value within it.</summary>
    static (byte[] Body, int PixelWidthAt) MjpegTrackEntry(int track, uint uid)
    {
        using var body = new MemoryStream(51);
        var w = new EbmlWriter(body);
        WriteTrackHead(w, track, uid, VIDEOTRACKID, isDefault: false, forced: true, "V_MJPEG");
        var video = w.Start(MatroskaId.Video, TrackSettingsSizeWidth);
        long pixelWidthAt = w.UInt(MatroskaId.PixelWidth, 2, PixelSizeWidth);
        w.UInt(MatroskaId.PixelHeight, 2, PixelSizeWidth);
        w.End(video);
        w.Flush();
        return (body.ToArray(), (int)pixelWidthAt);
    }

    /// <summary>What every TrackEntry starts with: number, identifier, type, flags, cache and codec.</summary>
    static void WriteTrackHead(EbmlWriter w, int track, uint uid, int type, bool isDefault, bool forced, string codec)
    {
        w.UInt(MatroskaId.TrackNumber, (ulong)track, SmallWidth);
        w.UInt(MatroskaId.TrackUid, uid, TrackUidWidth);
        w.UInt(MatroskaId.TrackType, (ulong)type, SmallWidth);
        w.UInt(MatroskaId.FlagDefault, isDefault ? 1UL : 0, SmallWidth);
        w.UInt(MatroskaId.FlagForced, forced ? 1UL : 0, SmallWidth);
        w.UInt(MatroskaId.FlagLacing, 0, SmallWidth);
        w.UInt(MatroskaId.MinCache, 0, SmallWidth);
        w.UInt(MatroskaId.MaxBlockAdditionId, 0, SmallWidth);
        w.Ascii(MatroskaId.CodecId, codec);
    }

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

    /// <summary>A SimpleBlock's head before its frame: track number (1 byte), relative time (2), flags (1).</summary>
    const int BlockHeadLength = 4;

    void WriteBlock(int track, long r, byte[] data, int length)
    {
        if ((uint)length > (uint)data.Length) throw new VideoWriteException("frame length " + length + " beyond its buffer");
        long start = _w.Position;
        _w.Id(MatroskaId.SimpleBlock);
        // The block's own head: the track as a 1-byte number, the time relative to the cluster, the flags.
        _w.Size((ulong)length + BlockHeadLength, BlockSizeWidth);
        _w.Size((ulong)track, 1);
        _w.Int16((short)(r - currentClusterVideoTime));
        _w.Byte(NoBlockFlags);
        if (r < earliestTime) earliestTime = r;
        _w.Data(data, 0, length);
        currentClusterSize += (uint)(_w.Position - start);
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
                _w.PatchUInt(marker, (ushort)width, PixelSizeWidth);
                _w.PatchUInt(marker + PixelHeightAfterWidth, (ushort)height, PixelSizeWidth);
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
        currentClusterSegmentPosition = ToSegmentPosition(_w.Position);
        _cluster = _w.Start(MatroskaId.Cluster, ClusterSizeWidth);
        currentClusterSizePosition = _cluster.SizeAt;
        _clusterTimes.Add((_w.UInt(MatroskaId.Timestamp, (ulong)currentClusterVideoTime, ClusterTimeWidth), currentClusterVideoTime));
        currentClusterSize = (uint)(_w.Position - _cluster.DataAt);
    }

    /// <summary>Patches the open cluster's size and hands what was written to the file.</summary>
    void CloseCluster()
    {
        if (!firstClusterOpened) return;
        _w.End(_cluster);
        _w.Flush();
    }

    /// <summary>Hands buffered bytes to the file, so that a process that dies keeps what was written.</summary>
    public void Flush()
    {
        if (fileOpen) _w.Flush();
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
        _w.End(_segment);
        _w.PatchFloat(durationPosition, durationMax + shift);
        _w.Flush();
    }

    /// <summary>
    /// Moves the time line so that it starts at the earliest block written: a packet stamped before the one that
    /// set the base (the tracks are written as their queues fill, not in time order) would otherwise lie before
    /// time 0, where readers give it no time at all. The blocks' times are relative to their cluster's and stay.
    /// </summary>
    void ShiftClusterTimes(long shift)
    {
        foreach (var (position, time) in _clusterTimes) _w.PatchUInt(position, (uint)(time + shift), ClusterTimeWidth);
    }

    void WriteCues(long shift)
    {
        var all = _w.Start(MatroskaId.Cues, CuesSizeWidth);
        foreach (var cue in cues)
        {
            var point = _w.Start(MatroskaId.CuePoint, CuePointSizeWidth);
            _w.UInt(MatroskaId.CueTime, (ulong)(cue.cueTime + shift), CueTimeWidth);
            var positions = _w.Start(MatroskaId.CueTrackPositions, CueTrackPositionsSizeWidth);
            _w.UInt(MatroskaId.CueTrack, cue.track, SmallWidth);
            _w.UInt(MatroskaId.CueClusterPosition, (ulong)cue.cueClusterPosition, PositionWidth);
            _w.End(positions);
            _w.End(point);
        }
        _w.End(all);
    }
}
