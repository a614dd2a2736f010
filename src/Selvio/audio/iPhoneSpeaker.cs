/// <summary>Audio-route hooks of the phone builds with their own audio session; nothing to do here.</summary>
public static class iPhoneSpeaker
{
    public static void ForceToSpeaker() { }

    public static void ConfigureAudioSession() { }

    public static bool CheckIOSHeadsetState() => false;

    public static bool CheckIOSHeadsetStateBluetoothHFP() => false;
}
