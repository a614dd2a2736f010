/// <summary>Life of one encode buffer: free, taken by the capture, decoding back, decoded and waiting to be sent.</summary>
public enum BufferStatus
{
    BUFFER_FREE = 0,
    BUFFER_DECODING = 1,
    BUFFER_DECODED = 2,
    BUFFER_BUSY = 3,
}
