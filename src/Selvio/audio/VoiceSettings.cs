/// <summary>
/// The audio settings record the voice threads read: the scene's record once the settings holder exists,
/// else a record with the initial values, so a voice component outside the main scene behaves as shipped.
/// </summary>
public static class VoiceSettings
{
    static readonly QOV.AudioSettings Defaults = new();

    public static QOV.AudioSettings Audio => Settings.instance?.audioSettings ?? Defaults;

    public static bool UserInterfaceSounds => Settings.instance?.userSettings?.userInterfaceSounds ?? true;
}
