/// <summary>The global-event poll's reply.</summary>
public class GlobalEventContainer : BinaryJsonBase
{
    public GlobalEvent[]? globalEvents;
}
