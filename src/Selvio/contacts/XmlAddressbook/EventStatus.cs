namespace XmlAddressbook;

/// <summary>The last call event with a user (the "event" attribute).</summary>
public enum EventStatus
{
    none = 0,
    inbound = 1,
    outbound = 2,
    missed = 3,
    invited = 4,
}
