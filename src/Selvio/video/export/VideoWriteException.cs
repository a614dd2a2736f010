/// <summary>A recording file could not be written as asked.</summary>
public class VideoWriteException : Exception
{
    public VideoWriteException() { }

    public VideoWriteException(string message) : base(message) { }

    public VideoWriteException(string message, Exception innerException) : base(message, innerException) { }
}
