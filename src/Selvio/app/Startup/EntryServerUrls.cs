/// <summary>The entry-server URLs a build knows; which one it uses is the build's choice.</summary>
public sealed class EntryServerUrls
{
    public string production = "";
    public string development = "";
    public string integration = "";
    public string integration2 = "";
    public string regional = "";
}

/// <summary>A build configuration that does not name exactly one usable entry server.</summary>
public sealed class EntryServerConfigurationException(string message) : Exception(message);
