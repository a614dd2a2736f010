using Engine.Audio;

/// <summary>
/// Every test starts on silent array devices, so no test reaches a sound server unless it opens a private
/// one itself; a test that installs its own factories puts these back when it ends (the start of the test
/// process installs them: <see cref="TestProcess"/>).
/// </summary>
static class TestAudioDevices
{
    public static void UseSilence() => AudioDevices.Use(
        (rate, channels, frames) => new ArrayAudioOutput(rate, channels, frames),
        (_, rate, channels) => new ArrayAudioCapture([], rate, channels));
}
