/*
 * Picks the run from the command line: a demo, headless or windowed. The demos return before
 * SelvioApp.Prepare is called. The other two share the configuration it loads, and the chosen
 * run's result becomes the exit code.
 */
using Engine;
using Engine.MonoGameHost;

namespace SelvioDesktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartTrace.Mark("main entered");
        if (args.Contains("--host-demo")) return HostDemo.Run(args);
        if (args.Contains("--ui-demo")) return UiDemo.Run(args);
        var configuration = SelvioApp.Prepare(args, out var error);
        if (configuration == null)
        {
            Console.Error.WriteLine("selvio: " + error);
            // A link taken by the running instance counts as success; a missing recording or
            // unusable configuration gives 2.
            return SelvioApp.HandedOverToRunningInstance ? 0 : 2;
        }
        if (args.Contains("--headless")) return SelvioApp.RunHeadless(configuration);

        string? buildError = null;
        try
        {
            return DesktopHost.Run(_ =>
            {
                // A failed build leaves its message in buildError, which the finally block prints
                // once the host has returned or thrown.
                if (SelvioApp.BuildScene(configuration, out buildError) == null) Application.Quit(2);
            }, new DesktopHostOptions
            {
                Pacer = SelvioApp.Pace,
                StartScreen = WaitingBackdrop.StartScreen,
                // The benchmark of the window's response reads these lines (bench/window/measure.sh).
                TracePressToScreen = Environment.GetEnvironmentVariable("SELVIO_TRACE_PRESS") == "1",
                // And the benchmark of a call answered with a directory on both sides (bench/window/contacts-call.sh).
                TraceLongFrames = Environment.GetEnvironmentVariable("SELVIO_TRACE_FRAMES") == "1",
            });
        }
        finally
        {
            if (buildError != null) Console.Error.WriteLine("selvio: " + buildError);
        }
    }
}
