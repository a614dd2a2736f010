/// <summary>The heartbeat's reply: when the other devices of the call were last alive.</summary>
public class Heartbeats
{
    public Party[]? heartbeats;
}
