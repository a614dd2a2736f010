public partial class Settings
{
    /// <summary>
    /// A plain data holder nested in Settings; both strings start empty rather than null.
    /// </summary>
    public class BuildSettings
    {
        public int buildVersion;
        public string buildDate = "";
        public string version = "";
        public bool x64bit;
    }
}
