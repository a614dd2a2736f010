/// <summary>The client's classification of a session for this device.</summary>
public enum SessionType
{
    launching = 0,
    idling = 1,
    outgoing = 2,
    incoming = 3,
    ongoing = 4,
    closing = 5,
    discarding = 6,
    blocking = 7,
    holding = 8,
    relocating = 9,
}
