using System.Globalization;
using Engine;
using QOV;
using SelvioTests.media;

namespace SelvioTests.e2e;

/// <summary>
/// The "image-viewer" helper mode: device B of the media call harness in a process of its own, so its streams
/// carry only its own session cookies. Its image download decodes what the relay passes on into the viewed
/// context; the view is reported on standard output twice a second.
/// </summary>
/// <remarks>
/// Arguments: --data DIR (with the DevServer's "DevelopmentServer.json"), --url BASE (the DevServer's address),
/// --context ID (A's context that B views), optionally --watchdog SECONDS (default 60). Input: "quit" or the end of input ends it.
/// Output: "streams N" when N download streams are ready (once, when the first is), then
/// "view SHOWN WIDTH HEIGHT FRAME BYTES ORIENTATION FLIP SETUP CAPTURETIME" lines (-1: none), then "exit 0".
/// </remarks>
public static class ImageViewerChild
{
    public static int Run(string[] args)
    {
        string? data = null, url = null;
        long? contextId = null;
        int watchdogSeconds = 60;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--data") data = args[++i];
            else if (args[i] == "--url") url = args[++i];
            else if (args[i] == "--context") contextId = long.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--watchdog") watchdogSeconds = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        var output = TextWriter.Synchronized(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        Console.SetOut(Console.Error);
        var settings = data == null ? null : DevelopmentServerSettings.Load(data);
        if (settings == null || url == null || contextId == null)
        {
            Console.Error.WriteLine("image-viewer: --data DIR with the development settings, --url BASE and --context ID are required");
            return 2;
        }
        using var watchdog = new Timer(_ => Environment.Exit(3), null, TimeSpan.FromSeconds(watchdogSeconds), Timeout.InfiniteTimeSpan);
        bool quit = false;
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = Console.In.ReadLine()) != null && line.Trim() != "quit") { }
            Volatile.Write(ref quit, true);
        }) { IsBackground = true };
        reader.Start();

        QOVHTTPCertificate.Configure(settings.ToPinSettings());
        var loop = new EngineLoop(new RealClock());
        var viewer = MediaCallHarness.Viewer(url, contextId.Value);
        var getImage = viewer.Add<GetImage>();
        var utilities = new SceneObject("utilities").AddComponent<Utilities>();
        utilities.encoderDecoder = utilities.Owner.AddComponent<ImageEncoderDecoder>();
        MediaCallHarness.UseCookies(viewer.Cookie);

        bool announced = false;
        // The viewer reports twice a second of real time: the test reads its last report.
        var clock = RealTime.StartWatch();
        var nextReport = TimeSpan.Zero;
        while (!Volatile.Read(ref quit))
        {
            loop.Step();
            if (!announced && MediaCallHarness.ReadyDownloads(HttpStreamPayloadTypes.Image) > 0)
            {
                announced = true;
                output.WriteLine("streams " + MediaCallHarness.ReadyDownloads(HttpStreamPayloadTypes.Image));
            }
            if (clock.Elapsed >= nextReport)
            {
                nextReport = clock.Elapsed + TimeSpan.FromMilliseconds(500);
                var context = viewer.Context;
                var texture = context.backgroundDisplayManager.shownTexture;
                var meta = context.backgroundDisplayManager.currentlyVisibleImageMetadata;
                output.WriteLine(string.Join(' ', "view", getImage.framesShown, texture?.Width ?? 0, texture?.Height ?? 0,
                    context.currentFrameNumber, context.backgroundDisplayManager.pauseAndViewContextImage.image.Length,
                    meta?.deviceOrientation ?? -1, meta?.verticalFlip ?? false, meta?.cameraPose.setupId ?? -1, meta?.captureTime ?? -1));
            }
            RealTime.Pass(2, "the viewer's streams arrive in real time");
        }
        MediaCallHarness.StopAllStreams();
        output.WriteLine("exit 0");
        return 0;
    }
}
