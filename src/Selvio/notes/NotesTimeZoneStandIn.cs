// Until the application framework's time-zone record is on this branch, the notes records name it through
// this alias. When the real SimpleTimeZone arrives the compiler reports the clash here: delete this file.
global using SimpleTimeZone = NotesTimeZoneStandIn;

/// <summary>Stand-in with the zone record's stored shape (zone name, UTC offset hours and minutes).</summary>
public class NotesTimeZoneStandIn
{
    public string? zoneName;
    public int hours;
    public uint mins;
}
