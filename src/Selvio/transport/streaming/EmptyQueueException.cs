namespace QOV;

/// <summary>Meant for an empty media pool; the scene and tracking download channels catch it.</summary>
public sealed class EmptyQueueException : Exception
{
    public EmptyQueueException(string message) : base(message) { }
}
