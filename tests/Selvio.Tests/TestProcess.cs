using System.Runtime.CompilerServices;
using SelvioTests.app;

/// <summary>
/// What every test of this process starts from: silent array devices, so no test reaches a sound server
/// unless it opens a private one itself, and a device identity of its own instead of the machine's. The
/// static state is taken right after, so putting it back (<see cref="StaticState.Restore"/>) keeps both.
/// The assembly started as a helper program (a client of the end-to-end tests) keeps the machine's identity,
/// as the desktop build does: the two read each other's stored records from one data folder.
/// </summary>
static class TestProcess
{
    [ModuleInitializer]
    internal static void Start()
    {
        TestAudioDevices.UseSilence();
        if (System.Reflection.Assembly.GetEntryAssembly() != typeof(TestProcess).Assembly)
            InitializationManager.DeviceIdentifierOverride = "test-device";
        StaticState.Capture();
    }
}
