using System.Runtime.InteropServices;
using Engine;

namespace SelvioDesktop;

/// <summary>Start-up shared by the window and the headless run: configuration, log, scene.</summary>
public static class SelvioApp
{
    /// <summary>Reads the build configuration and the command line; null with a message when it cannot start.</summary>
    public static BuildConfiguration? Prepare(string[] args, out string? error)
    {
        error = null;
        DebugLog.Install();
        var configPath = BuildConfiguration.DefaultPath;
        string? micWav = null, outWav = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--config" && i + 1 < args.Length) configPath = args[++i];
            else if (args[i] == "--mic-wav" && i + 1 < args.Length) micWav = args[++i];
            else if (args[i] == "--out-wav" && i + 1 < args.Length) outWav = args[++i];
            else if (args[i] == "--data" && i + 1 < args.Length) Application.PersistentDataPath = args[++i];
            else if (args[i].Contains("://", StringComparison.Ordinal)) LaunchLink = args[i];
        }
        if (micWav != null && !File.Exists(micWav))
        {
            error = "no recording for the microphone at " + micWav;
            return null;
        }
        // A recording in place of the microphone and a file in place of the speakers, for trials without a sound card.
        Engine.Audio.AudioDevices.UseFiles(micWav, outWav);
        if (!SingleInstance.Claim(LaunchLink, out var handOver))
        {
            HandedOverToRunningInstance = handOver == SingleInstance.HandedOverMessage;
            error = handOver;
            return null;
        }
        TrustStoreWarmUp.Start();
        try
        {
            return BuildConfiguration.Load(configPath);
        }
        catch (EntryServerConfigurationException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The link this start was given on its command line, or empty.</summary>
    public static string LaunchLink { get; private set; } = "";

    /// <summary>Set when <see cref="Prepare"/> ended because another instance took this start's link.</summary>
    public static bool HandedOverToRunningInstance { get; private set; }

    /// <summary>Builds the main scene on a fresh loop; null with a message when the build configuration is unusable.</summary>
    public static MainScene? BuildScene(BuildConfiguration configuration, out string? error)
    {
        error = null;
        // A new engine loop starts a fresh run and forgets the engine's URL: the command line's link goes in again.
        Application.AbsoluteUrl = LaunchLink;
        try
        {
            var scene = MainScene.Build(configuration, new DesktopServices());
            SingleInstance.AttachPump();
            return scene;
        }
        catch (EntryServerConfigurationException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The loop's pacing between frames: the system's frame pacer when it runs, else a modest fixed rate.</summary>
    public static void Pace(EngineLoop loop)
    {
        if (!DynamicFps.PaceEndOfFrame()) loop.Clock.Sleep(1.0 / 30);
    }

    /// <summary>SIGINT and SIGTERM are the platform's quit request, as closing the window is.</summary>
    public static IDisposable[] HandleSignals(Action quitRequest)
    {
        PosixSignalRegistration Register(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            quitRequest();
        });
        // The registrations go to the caller, which holds them for the run.
#pragma warning disable CA2000
        return [Register(PosixSignal.SIGINT), Register(PosixSignal.SIGTERM)];
#pragma warning restore CA2000
    }

    /// <summary>Runs the scene with no window: a real clock paced at a modest rate until the application quits.</summary>
    public static int RunHeadless(BuildConfiguration configuration)
    {
        var loop = new EngineLoop(new RealClock());
        if (BuildScene(configuration, out var error) == null)
        {
            Console.Error.WriteLine("selvio: " + error);
            return 2;
        }
        var quitRequested = 0;
        using var signals = new CompositeDisposable(HandleSignals(() => Interlocked.Exchange(ref quitRequested, 1)));
        while (!Application.QuitRequested)
        {
            if (Interlocked.Exchange(ref quitRequested, 0) == 1) Application.RequestQuit();
            loop.Step();
            Pace(loop);
        }
        loop.NotifyQuit();
        return Application.ExitCode;
    }

    private sealed class CompositeDisposable(IDisposable[] items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items) item.Dispose();
        }
    }
}
