/// <summary>
/// Holds the user id for UserSettingsContainer.common, -1 until one is assigned.
/// </summary>
public class UserSettingsCommon
{
    public long userid = -1;
}
