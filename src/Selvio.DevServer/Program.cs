/*
 * Reads the command line into DevServerOptions, then either joins a server that is already running
 * or hosts one in this process until a signal arrives. Link shapes are checked while parsing but
 * collected in a list, because the host they apply to is created only afterwards. The result of
 * Main is the exit code: 0 after a join or an orderly stop, 2 for bad arguments, and otherwise
 * what JoinAsync returns.
 */
namespace SelvioDevServer;

/// <summary>
/// Runs the DevServer on its own: `dotnet run --project src/Selvio.DevServer [-- --port N]`. It writes the
/// client's development settings (entry URL and certificate pins) into the client's data folder and serves
/// until stopped with Ctrl+C.
/// </summary>
public static class Program
{
    public const int DefaultPort = 8443;

    public static async Task<int> Main(string[] args)
    {
        var options = new DevServerOptions { Port = DefaultPort };
        bool join = false;
        var shapes = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing, non-numeric or out-of-range value fails the guard and falls to the
                // default case, so "--port 70000" prints the usage and returns 2. The extra i++
                // steps over the value.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var port) && port is >= 0 and <= 65535:
                    options.Port = port;
                    i++;
                    break;
                case "--data" when i + 1 < args.Length:
                    options.DataFolder = args[++i];
                    break;
                case "--client-data" when i + 1 < args.Length:
                    options.ClientDataFolder = args[++i];
                    break;
                case "--join":
                    join = true;
                    break;
                case "--shape" when i + 1 < args.Length:
                    shapes.Add(args[++i]);
                    try
                    {
                        // This shaper is thrown away; it serves only to have the text parsed, so
                        // that a bad shape ends the program before any server is started or
                        // joined.
                        new Faults.LinkShaper().Set(shapes[^1]);
                    }
                    catch (FormatException e)
                    {
                        await Console.Error.WriteLineAsync("--shape: " + e.Message);
                        return 2;
                    }
                    break;
                case "--shape-seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out var seed):
                    options.ShapeSeed = seed;
                    i++;
                    break;
                default:
                    await Console.Error.WriteLineAsync(
                        "usage: Selvio.DevServer [--port N] [--data FOLDER] [--client-data FOLDER] [--join]" +
                        " [--shape image|scene|voice|test|http:up|down:delay=MS,jitter=MS,drop=SHARE,burst=SHARE,burstlength=N,bandwidth=KBIT]... [--shape-seed N]");
                    return 2;
            }
        }
        // Checked after the loop so that options following --join still count. Shapes and the seed
        // play no part in joining.
        if (join) return await JoinAsync(options);

        await using var host = new DevServerHost(options);
        host.State.Log = Console.WriteLine;
        // Applied in command-line order and before StartAsync, so the shaping is set by the time
        // the server starts.
        foreach (var shape in shapes) host.Faults.Links.Set(shape);
        await host.StartAsync(logToConsole: true);
        Console.WriteLine($"DevServer listening on {host.BaseUrl}; entry server {host.EntryUrl}");
        if (host.ClientSettingsPath != null) Console.WriteLine($"Client development settings: {host.ClientSettingsPath}");
        if (shapes.Count > 0) Console.WriteLine($"Relay link shaping: {string.Join("; ", shapes)} (seed {options.ShapeSeed})");

        // Ctrl+C and SIGTERM both stop the server cleanly (the run command stops it with SIGTERM).
        var stop = new TaskCompletionSource();
        void Stop(System.Runtime.InteropServices.PosixSignalContext context)
        {
            // Cancels the signal's default action, which would end the process before Main reaches
            // StopAsync.
            context.Cancel = true;
            // A second signal may come while the server is stopping; SetResult would throw then,
            // TrySetResult just returns false.
            stop.TrySetResult();
        }
        // Both registrations must stay referenced until Main returns, since disposing one brings
        // back the default handling of its signal.
        using var onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
        using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
        await stop.Task;
        await host.StopAsync();
        return 0;
    }

    /// <summary>
    /// `--join`: when this data folder's server already answers on the port, write its settings into the
    /// client's data folder and answer 0; 3 when nothing listens there (start one), 4 when another program does.
    /// </summary>
    private static async Task<int> JoinAsync(DevServerOptions options)
    {
        // Without --client-data the settings go to the default client folder.
        var client = options.ClientDataFolder ?? DevServerOptions.DefaultClientDataFolder();
        var (outcome, path) = await Certificates.RunningServer.JoinAsync(options.Port, options.DataFolder, client, TimeSpan.FromSeconds(5));
        switch (outcome)
        {
            case Certificates.RunningServer.Outcome.Joined:
                Console.WriteLine($"Using the DevServer running on port {options.Port}; client development settings: {path}");
                return 0;
            case Certificates.RunningServer.Outcome.NoneListening:
                return 3;
            // Takes every outcome other than the two above.
            default:
                await Console.Error.WriteLineAsync($"Port {options.Port} is used by a program that is not the DevServer of {options.DataFolder}; " +
                    "set SELVIO_DEVSERVER_PORT to another port (or SELVIO_DEVSERVER_DIR to that server's folder)");
                return 4;
        }
    }
}
