/// <summary>One device's state in the call, or a command addressed to one device.</summary>
public class LocalStateIndividual
{
    public long deviceid = -1;
    public long timestamp;
    /// <summary>
    /// The flags from here to flashlightcommand tell what an entry is for, and one entry can carry
    /// several: when status and command share an entry, statusupdate is set together with, say,
    /// zoomcommand.
    /// </summary>
    public bool statusupdate;
    public bool pausecommand;
    public bool unpausecommand;
    public bool selectionupdatecommand;
    public bool zoomcommand;
    /// <summary>
    /// With zoomcommand set this is the level asked for; in a plain status entry it is the level of
    /// the sender's selected context. The quality and flashlight levels work the same way.
    /// </summary>
    public int zoomlevel;
    public bool qualitycommand;
    public int qualitylevel;
    public bool flashlightcommand;
    public int flashlightlevel;
    public bool binaryexchange;
    public bool ispaused;
    public long pausedcontextid;
    public int pausedcontexttype;
    /// <summary>
    /// Stays -1 when the sender had no context to describe, while the context id beside it stays 0.
    /// </summary>
    public long pausedcontextframenumber = -1;
    public long pausedcontextmetavalue;
    public long selectedcontextid;
    public int selectedcontexttype;
    public long selectedcontextframenumber = -1;
    public long selectedcontextmetavalue;
    public long focusedcontextid;
    public int focusedcontexttype;
    public long focusedcontextframenumber = -1;
    public long focusedcontextmetavalue;
    /// <summary>
    /// The name returned when a still is stored as a payload of the container; null when the entry
    /// has no still.
    /// </summary>
    public string? binaryName;

    /// <summary>Compares the state only: the command flags say what to do with it, not what it is.</summary>
    public override bool Equals(object? obj) =>
        obj is LocalStateIndividual o &&
        o.deviceid == deviceid && o.timestamp == timestamp &&
        o.zoomlevel == zoomlevel && o.qualitylevel == qualitylevel && o.flashlightlevel == flashlightlevel &&
        o.binaryexchange == binaryexchange && o.ispaused == ispaused &&
        o.pausedcontextid == pausedcontextid && o.pausedcontexttype == pausedcontexttype &&
        o.pausedcontextframenumber == pausedcontextframenumber && o.pausedcontextmetavalue == pausedcontextmetavalue &&
        o.selectedcontextid == selectedcontextid && o.selectedcontexttype == selectedcontexttype &&
        o.selectedcontextframenumber == selectedcontextframenumber && o.selectedcontextmetavalue == selectedcontextmetavalue &&
        o.focusedcontextid == focusedcontextid && o.focusedcontexttype == focusedcontexttype &&
        o.focusedcontextframenumber == focusedcontextframenumber && o.focusedcontextmetavalue == focusedcontextmetavalue &&
        string.Equals(o.binaryName, binaryName, StringComparison.Ordinal);

    /// <summary>
    /// Uses only fields that Equals also compares, so equal entries share a hash. The fields are
    /// mutable, so an entry must not change while it is a key in a hash-based collection.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(deviceid, timestamp, selectedcontextid, pausedcontextid, focusedcontextid, ispaused);
}
