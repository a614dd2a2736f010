/// <summary>
/// Connects the limits and guards against hostile input: the cap on short reply bodies, and the handling of
/// damaged local files.
/// </summary>
public static class LocalSafetyWiring
{
    public static void Connect(MainScene s, BuildConfiguration configuration)
    {
        if (configuration.MaxReplyBodyBytes < 1)
            throw new EntryServerConfigurationException("maxReplyBodyBytes must be at least 1");
        QOVHTTPClientRequest.MaxReplyBodyBytes = configuration.MaxReplyBodyBytes;
        PrivateFiles.SecureDataFolder(Engine.Application.PersistentDataPath);
    }
}
