namespace QOV;

/// <summary>States of one stream; code compares them by number (below Closing, above Opening).</summary>
public enum HttpStreamStates
{
    Initialising = 0,
    Initialised = 1,
    Opening = 2,
    Open = 3,
    Closing = 4,
    Closed = 5,
    Error = 6,
}
