using System.Runtime.CompilerServices;
using Engine.Audio;

/// <summary>
/// Every test starts on silent array devices, so no test reaches a sound server unless it opens a private
/// one itself; a test that installs its own factories puts these back when it ends.
/// </summary>
static class TestAudioDevices
{
    [ModuleInitializer]
    internal static void Install() => UseSilence();

    public static void UseSilence() => AudioDevices.Use(
        (rate, channels, frames) => new ArrayAudioOutput(rate, channels, frames),
        (_, rate, channels) => new ArrayAudioCapture([], rate, channels));
}
