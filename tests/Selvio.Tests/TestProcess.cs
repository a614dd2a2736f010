using System.Runtime.CompilerServices;
using SelvioTests.app;

/// <summary>
/// What every test of this process starts from: silent array devices, so no test reaches a sound server
/// unless it opens a private one itself, and a device identity of its own instead of the machine's. The
/// static state is taken right after, so putting it back (<see cref="StaticState.Restore"/>) keeps both.
/// Its data folder is a private one, so that no reset sends a test to the user's data folder.
/// The assembly started as a helper program (a client of the end-to-end tests) keeps the machine's identity,
/// as the desktop build does: the two read each other's stored records from one data folder.
/// </summary>
static class TestProcess
{
    [ModuleInitializer]
    internal static void Start()
    {
        TestAudioDevices.UseSilence();
        // The tests build for release: the scene's main-thread check runs here as in a debug build.
        Engine.Scene.ChecksMainThread = true;
        // A data folder of this process's own: a reset puts this one back, never the user's data folder, which
        // every test process would share.
        Engine.Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "selvio-tests", "process-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        if (System.Reflection.Assembly.GetEntryAssembly() != typeof(TestProcess).Assembly)
            InitializationManager.DeviceIdentifierOverride = "test-device";
        // The log's listener is part of the start state, so that every reset keeps it.
        SelvioTests.diagnostics.LoggedErrors.Install();
        StaticState.Capture();
    }
}
