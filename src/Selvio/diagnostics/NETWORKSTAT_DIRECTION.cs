/// <summary>
/// Picks the send or receive half of a counter's paired fields.
/// </summary>
public enum NETWORKSTAT_DIRECTION
{
    SEND = 0,
    RECEIVE = 1,
}
