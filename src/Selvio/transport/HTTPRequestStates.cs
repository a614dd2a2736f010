/// <summary>Life of one client request, in the order a request normally passes through them.</summary>
public enum HTTPRequestStates
{
    Initial = 0,
    Queued = 1,
    Processing = 2,
    Finished = 3,
    Error = 4,
    Aborted = 5,
    ConnectionTimedOut = 6,
    TimedOut = 7,
}
