namespace QOV;

/// <summary>One proxy configuration and where it came from. Replaced as a whole, never changed in place.</summary>
public sealed class ProxyServerSettings
{
    public enum SettingsSourceTypes
    {
        SYSTEM_PROXYSETTINGS = 0,
        TEXTFILE = 1,
        SELVIO_PROXYSETTINGS = 2,
    }

    public const string KeyUri = "Proxy URI";
    public const string KeyPort = "Proxy Port";
    public const string KeyUsername = "Proxy Username";
    public const string KeyPassword = "Proxy Password";

    public string? Uri { get; private set; }
    public string? Port { get; private set; }
    public string? Username { get; private set; }
    public string? Password { get; private set; }
    public SettingsSourceTypes SettingsSource { get; }

    /// <summary>Reads the application settings when the source is theirs; otherwise empty.</summary>
    public ProxyServerSettings(SettingsSourceTypes source)
    {
        SettingsSource = source;
        if (source == SettingsSourceTypes.SELVIO_PROXYSETTINGS) ExtractDataFromSelvioSettings();
    }

    /// <summary>Reads the proxy text file when it exists (a malformed key line throws <see cref="FormatException"/>).</summary>
    public ProxyServerSettings(string filePath, SettingsSourceTypes source)
    {
        SettingsSource = source;
        if (File.Exists(filePath)) ExtractDataFromFileContent(File.ReadAllText(filePath));
    }

    /// <summary>Takes the first "host:port" address of a system list; an empty list gives an empty record.</summary>
    public ProxyServerSettings(IReadOnlyList<string> addresses, SettingsSourceTypes source)
    {
        SettingsSource = source;
        if (addresses.Count == 0) return;
        var address = addresses[0].Trim();
        var colon = address.IndexOf(':');
        if (colon < 0) throw new FormatException("Proxy address without a port: " + address);
        Uri = "http://" + address[..colon];
        Port = address[(colon + 1)..];
    }

    /// <summary>
    /// The application's own proxy settings: none when the address is empty; "http://" is put in front of an
    /// address without scheme; credentials only when switched on.
    /// </summary>
    public void ExtractDataFromSelvioSettings()
    {
        var input = WebProxyConfigurator.ApplicationSettings();
        if (string.IsNullOrEmpty(input.proxyUrl)) return;
        Uri = input.proxyUrl.Trim();
        Port = (input.proxyPort ?? "").Trim();
        if (!Uri.StartsWith("http://", StringComparison.OrdinalIgnoreCase) &&
            !Uri.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            Uri = "http://" + Uri;
        if (input.useSelvioProxyCredentials)
        {
            Username = (input.proxyUsername ?? "").Trim();
            Password = (input.proxyPassword ?? "").Trim();
        }
    }

    /// <summary>
    /// Parses "Proxy.txt". A first line starting with "#" switches the file off. Each key line is split at its
    /// first ":" only and the value trimmed at both ends, so credentials keep inner colons and blanks. The
    /// URI's value loses a leading scheme and anything from a further ":" on (the port has its own line).
    /// A key line without a ":" or a URI that is only a scheme throws <see cref="FormatException"/>.
    /// </summary>
    public void ExtractDataFromFileContent(string text)
    {
        var lines = text.Split('\n');
        if (lines.Length > 0 && lines[0].StartsWith('#')) return;
        string? uri = null, port = null, user = null, password = null;
        foreach (var rawLine in lines)
        {
            var line = RemoveCarriageReturnCharacterFromData(rawLine);
            var colon = line.IndexOf(':');
            var key = colon < 0 ? line : line[..colon];
            if (key is not (KeyUri or KeyPort or KeyUsername or KeyPassword)) continue;
            if (colon < 0) throw new FormatException($"\"{key}\" has no value part");
            var value = RemoveSpaceFromData(line[(colon + 1)..]);
            switch (key)
            {
                case KeyUri:
                    uri = UriValue(value);
                    break;
                case KeyPort:
                    port = value;
                    break;
                case KeyUsername:
                    user = value;
                    break;
                default:
                    password = value;
                    break;
            }
        }
        if (uri != null) Uri = (uri.StartsWith("//", StringComparison.Ordinal) ? "http:" : "http://") + uri;
        Port = port;
        Username = user;
        Password = password;
    }

    private static string UriValue(string value)
    {
        foreach (var scheme in new[] { "http:", "https:" })
        {
            if (!value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) continue;
            value = value[scheme.Length..];
            if (value.Trim('/').Length == 0) throw new FormatException("\"Proxy URI\" holds only a scheme");
            break;
        }
        var start = value.StartsWith("//", StringComparison.Ordinal) ? 2 : 0;
        var portColon = value.IndexOf(':', start);
        return (portColon < 0 ? value : value[..portColon]).Trim();
    }

    /// <summary>Trims blanks and tabs at both ends; inner blanks stay.</summary>
    public static string RemoveSpaceFromData(string text) => text.Trim(' ', '\t');

    /// <summary>Cuts a text before its first carriage return.</summary>
    public static string RemoveCarriageReturnCharacterFromData(string text)
    {
        var cr = text.IndexOf('\r');
        return cr < 0 ? text : text[..cr];
    }

    public bool isSet_URIAndPort() => Uri != null && Uri.Length > 8 && !string.IsNullOrEmpty(Port);

    public bool isSet_Credentials() => !string.IsNullOrEmpty(Username) && !string.IsNullOrEmpty(Password);
}
