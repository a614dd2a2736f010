/// <summary>
/// One encode buffer of the capture pipeline: what the backend delivered, the encoded JPEG and its decode for
/// the local view. <see cref="bufferStatus"/> and <see cref="frameNumber"/> are shared with the encode work
/// item and always read and written with full barriers.
/// </summary>
public sealed class EncodeThreadData
{
    public int bufferIndex;
    public int allocatedBufferSizes;
    public int jpgwidth, jpgheight;
    public ByteBufferItem jpgbuf;
    public int rawWidth, rawHeight;
    public int cameraAngle;
    public bool verticalFlip;
    private long _frameNumber;
    private int _bufferStatus;
    public CameraPose cameraTracking = new(0);

    /// <summary>When the backend took the frame in this buffer (corrected wall-clock ms); 0 until it is copied in.</summary>
    public long captureTime;

    /// <summary>16-byte aligned RGBA input block, 4 bytes a pixel, bottom row first.</summary>
    public nint inputBuffer;

    /// <summary>A second block of the same size: the scratch target of crop, resample and filters.</summary>
    public nint workBuffer;

    /// <summary>The JPEG decoded back (RGBA bytes), shown in the local view.</summary>
    public byte[]? decodeBuffer;

    /// <summary>The input when the backend delivers a pixel array of its own instead of filling inputBuffer.</summary>
    public byte[]? inputBufferManaged;

    public ByteBufferItem depthBuffer;

    public EncodeThreadData(int buffId, int rawWid, int rawHei, int camAngle, bool vertFlip)
    {
        bufferIndex = buffId;
        rawWidth = rawWid;
        rawHeight = rawHei;
        cameraAngle = camAngle;
        verticalFlip = vertFlip;
        bufferStatus = BufferStatus.BUFFER_FREE;
    }

    public long frameNumber
    {
        get => Interlocked.Read(ref _frameNumber);
        set => Interlocked.Exchange(ref _frameNumber, value);
    }

    public BufferStatus bufferStatus
    {
        get => (BufferStatus)Interlocked.CompareExchange(ref _bufferStatus, 0, 0);
        set => Interlocked.Exchange(ref _bufferStatus, (int)value);
    }

    /// <summary>Whether the managed input array can be read in place by native code (its storage is 16-byte aligned).</summary>
    public unsafe bool ManagedInputAligned()
    {
        if (inputBufferManaged == null || inputBufferManaged.Length == 0) return false;
        fixed (byte* p = inputBufferManaged) return ((nint)p & 15) == 0;
    }
}
