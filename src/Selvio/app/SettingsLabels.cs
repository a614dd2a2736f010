/// <summary>Read-only labels shown on the advanced settings page, filled at start-up.</summary>
public static class SettingsLabels
{
    public static string mySoftwareVersion = "";
    public static string engineVersion = "";
    public static string deviceName = "";
    public static string deviceDescription = "";
}
