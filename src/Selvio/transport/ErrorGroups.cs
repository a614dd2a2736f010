/// <summary>The group of an error record's code; group 0 codes are the legacy failure codes.</summary>
public enum ErrorGroups
{
    LEGACY = 0,
    INFRASTRUCTURE = 1,
    SYSTEM = 2,
    FIELDNOTES = 4,
    STREAMER = 5,
    LOCALSTATE = 6,
    GLOBALSTATE = 7,
    SESSIONMANAGER = 8,
    NOTIFICATION = 9,
    PARAMETRICLAUNCH = 10,
    NETWORKCONTROL = 11,
    AUTHENTICATION = 13,
    REGISTER = 14,
    HEARTBEAT = 15,
    CONTACTS = 16,
    INVITE = 17,
}
