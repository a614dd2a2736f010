/// <summary>
/// Older versions kept the proxy password in the settings file. It is read once from there into this run's
/// settings and dropped from the file, which keeps no password from then on.
/// </summary>
public static class ProxyPasswordMigration
{
    public const string Key = "/advancedNetworkSettingsproxyPassword";

    /// <summary>True when the file held a password: it is in the record now and gone from the tables.</summary>
    public static bool Migrate(RenderSettingsContainer settings, QOV.AdvancedNetworkSettings? network)
    {
        var table = settings.stringDictionary;
        int at = table.Keys.IndexOf(Key);
        if (at < 0) return false;
        string stored = at < table.Values.Count ? table.Values[at] ?? "" : "";
        if (network != null && string.IsNullOrEmpty(network.proxyPassword)) network.proxyPassword = stored;
        // The one removal from these tables: the value must not be written back.
        table.Keys.RemoveAt(at);
        if (at < table.Values.Count) table.Values.RemoveAt(at);
        return true;
    }
}
