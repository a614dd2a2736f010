/// <summary>Where the audio toggles leave their state until the audio settings record takes it.</summary>
public static class AudioSettingsBridge
{
    public static bool microphoneMute;
    public static bool speakerMute;

    public static void SetMicrophoneMute(bool mute) => microphoneMute = mute;

    public static void SetSpeakerMute(bool mute) => speakerMute = mute;
}
