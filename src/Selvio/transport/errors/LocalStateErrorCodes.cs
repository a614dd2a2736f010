/// <summary>Codes of error group 6 (local state).</summary>
public enum LocalStateErrorCodes
{
    NULL_RESPONSE = 0,
    NO_ACTIVE_SESSION = 1,
    READ_LOCALSTATE_FAILED = 2,
    LOCALSTATE_UPDATE_FAILED = 3,
    BINARY_TOO_BIG = 4,
    ZOOMLEVEL_UPDATE_FAILED = 5,
    QUALITYLEVEL_UPDATE_FAILED = 6,
}
