/// <summary>One parsed element description of the camera pipeline settings: factory, caps, link kind and properties.</summary>
public sealed class GElementConfig
{
    public string element = "identity";
    public string? caps;
    public bool dynamicLink;
    public readonly List<(string key, string value)> parameters = new();

    /// <summary>
    /// Parses "factory [caps=...] [key=value ...] [dynamic|static]"; an empty text is "identity". Words that are
    /// neither caps nor key=value are reported through <paramref name="error"/> and skipped.
    /// </summary>
    public static GElementConfig ParseElement(string? text, bool defaultDynamic, Action<string> error)
    {
        var config = new GElementConfig { dynamicLink = defaultDynamic };
        if (string.IsNullOrEmpty(text)) return config;
        var lower = text.ToLowerInvariant();
        if (lower.Contains(" dynamic", StringComparison.Ordinal))
        {
            config.dynamicLink = true;
            text = text.Replace(" dynamic", " ", StringComparison.Ordinal);
        }
        if (lower.Contains(" static", StringComparison.Ordinal))
        {
            config.dynamicLink = false;
            text = text.Replace(" static", " ", StringComparison.Ordinal);
        }
        text = text.Trim().Replace("  ", " ", StringComparison.Ordinal).Replace("   ", " ", StringComparison.Ordinal);
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return config;
        config.element = words[0];
        foreach (var word in words.Skip(1))
        {
            if (word.StartsWith("caps=", StringComparison.OrdinalIgnoreCase))
            {
                config.caps = word[5..];
                continue;
            }
            var parts = word.Split('=');
            if (parts.Length != 2)
            {
                error("GStreamer: " + word + " Invalid parameter string, must be like: key=value");
                continue;
            }
            config.parameters.Add((parts[0].ToLowerInvariant(), parts[1]));
        }
        return config;
    }
}
