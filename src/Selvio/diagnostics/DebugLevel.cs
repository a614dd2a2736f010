/// <summary>
/// Selects what DebugLog.LevelCheckedPrint writes; Details and StackTrace give the same text there.
/// </summary>
public enum DebugLevel
{
    None = 0,
    Message = 1,
    Details = 2,
    StackTrace = 3,
}
