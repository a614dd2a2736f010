/// <summary>
/// The EBML and Matroska element identifiers the recording writer uses, as they stand in a file (their
/// length marker included, so that 0x1A45DFA3 is four bytes and 0xA3 one).
/// </summary>
internal static class MatroskaId
{
    // EBML header
    public const uint Ebml = 0x1A45DFA3;
    /// <summary>
    /// The zero bits ahead of an identifier's first set bit give its length: 0x42 is 0100 0010, one
    /// zero bit, so two bytes. Only those bytes go into the file, high byte first, without the
    /// uint's leading zero bytes.
    /// </summary>
    public const uint EbmlVersion = 0x4286;
    public const uint EbmlReadVersion = 0x42F7;
    public const uint EbmlMaxIdLength = 0x42F2;
    public const uint EbmlMaxSizeLength = 0x42F3;
    public const uint DocType = 0x4282;
    public const uint DocTypeVersion = 0x4287;
    public const uint DocTypeReadVersion = 0x4285;

    /// <summary>
    /// Positions stored in SeekPosition and CueClusterPosition count from the first byte of this
    /// element's data, not from the start of the file.
    /// </summary>
    public const uint Segment = 0x18538067;

    // SeekHead
    public const uint SeekHead = 0x114D9B74;
    public const uint Seek = 0x4DBB;
    /// <summary>
    /// Its payload is itself one of these identifiers, length marker included.
    /// </summary>
    public const uint SeekId = 0x53AB;
    public const uint SeekPosition = 0x53AC;

    // Info
    public const uint Info = 0x1549A966;
    /// <summary>
    /// Nanoseconds per timestamp tick, so 1,000,000 gives millisecond ticks; cluster times, cue
    /// times and Duration all depend on it.
    /// </summary>
    public const uint TimestampScale = 0x2AD7B1;
    public const uint MuxingApp = 0x4D80;
    public const uint WritingApp = 0x5741;
    public const uint SegmentUuid = 0x73A4;
    public const uint Duration = 0x4489;

    // Tracks
    public const uint Tracks = 0x1654AE6B;
    public const uint TrackEntry = 0xAE;
    public const uint TrackNumber = 0xD7;
    public const uint TrackUid = 0x73C5;
    public const uint TrackType = 0x83;
    public const uint FlagDefault = 0x88;
    public const uint FlagForced = 0x55AA;
    public const uint FlagLacing = 0x9C;
    public const uint MinCache = 0x6DE7;
    public const uint MaxBlockAdditionId = 0x55EE;
    public const uint CodecId = 0x86;
    public const uint CodecPrivate = 0x63A2;
    public const uint Name = 0x536E;
    public const uint Audio = 0xE1;
    public const uint SamplingFrequency = 0xB5;
    public const uint Channels = 0x9F;
    public const uint Video = 0xE0;
    public const uint PixelWidth = 0xB0;
    public const uint PixelHeight = 0xBA;

    // Clusters
    public const uint Cluster = 0x1F43B675;
    public const uint Timestamp = 0xE7;
    /// <summary>
    /// A block stores its time as a signed 16-bit offset from its cluster's Timestamp, so a block
    /// more than 32767 ticks later needs a new cluster.
    /// </summary>
    public const uint SimpleBlock = 0xA3;

    // Cues
    public const uint Cues = 0x1C53BB6B;
    public const uint CuePoint = 0xBB;
    public const uint CueTime = 0xB3;
    public const uint CueTrackPositions = 0xB7;
    public const uint CueTrack = 0xF7;
    public const uint CueClusterPosition = 0xF1;
}
