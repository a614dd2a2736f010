using System.Net;
using System.Text;
using Engine;
using Workspace;

namespace SelvioFuzz;

/// <summary>The readers of the address book, the link test's log, the network control's answer, the build file and the push registration's reply, and the recording check.</summary>
public static partial class FuzzTargets
{
    // ---- address book ----

    private static readonly Lazy<ContactsManager> contacts = new(() => new SceneObject("fuzz contacts").AddComponent<ContactsManager>());

    /// <summary>The address-book reply, read into the published groups as a download's reply is.</summary>
    private static void AddressBookReply(byte[] input)
    {
        var manager = contacts.Value;
        try
        {
            manager.FillContacts(Text(input), null);
        }
        finally
        {
            SessionManager._autoAnswerUserIds.Clear();
        }
    }

    // ---- link test ----

    private static void LinkTestResult(byte[] input)
    {
        var result = NetworkLinkTest.ReadResult(Text(input));
        if (result is { bandwidthMedian: > 0 }) _ = result.bandwidthMedian * 0.125f;
        if (result is { jitter: >= 0 }) _ = MathF.Ceiling(result.jitter);
    }

    // ---- replies to short requests ----

    /// <summary>An ended request that was never sent, with the given answer: the readers take it as one that came back.</summary>
    private static QOVHTTPRequest Answered(int status, byte[] body)
    {
        bool connected = InitializationManager._isConnected;
        InitializationManager._isConnected = false;
        try
        {
            var request = new QOVHTTPRequest(new Uri("https://127.0.0.1/fuzz"), requireIsConnected: true, useLongTimeOut: false);
            request.Response = new QOVHTTPClientResponse(status, new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase), body, new CookieCollection());
            return request;
        }
        finally
        {
            InitializationManager._isConnected = connected;
        }
    }

    private static readonly Lazy<NetworkControl> networkControl = new(() => new SceneObject("fuzz network control").AddComponent<NetworkControl>());

    private static void NetworkControlAnswer(byte[] input)
    {
        var control = networkControl.Value;
        control.clientSideUploadCongestionDetected = input.Length > 0 && (input[^1] & 1) == 1;
        control.ApplyAnswer(Answered(200, input));
    }

    private static void BuildFile(byte[] input)
    {
        var path = Path.Combine(scratchFolder.Value, "build.json");
        File.WriteAllBytes(path, input);
        var configuration = BuildConfiguration.Load(path);
        // What the scene does with it before anything runs: the entry server chosen, the reply cap checked.
        var init = new InitializationManager { entryServers = configuration.EntryServers };
        init.SelectEntryServer(configuration.EntryServer ?? throw new EntryServerConfigurationException("no entry server"));
        init.ChooseEntryServer();
        if (configuration.MaxReplyBodyBytes < 1) throw new EntryServerConfigurationException("maxReplyBodyBytes below 1");
        _ = configuration.LearningPlatform.Server.Length + configuration.LearningPlatform.SenderId.Length;
    }

    private static readonly int[] Statuses = [200, 400, 500, 401, 404, 503];

    /// <summary>
    /// The push registration's reply, read as the registration reads it. Byte 0 chooses the status; the rest is
    /// framed as <see cref="BinaryJsonInput"/> frames it. The reader turns every failure into a logged warning,
    /// so one that reports its own error handler failing is a finding.
    /// </summary>
    private static void PushRegistrationReply(byte[] input)
    {
        if (input.Length < 1) return;
        string? broke = null;
        void Listen(LogLevel level, string message)
        {
            if (message.Contains("ERROR HANDLER failed", StringComparison.Ordinal)) broke ??= message;
        }
        Engine.Debug.Sink += Listen;
        try
        {
            var request = Answered(Statuses[input[0] % Statuses.Length], BinaryJsonInput(input[1..]));
            var reply = EndpointResultHandler.GetResponseBinaryJson<BinaryJsonBase>(request, ErrorGroups.NOTIFICATION);
            _ = reply?.error is { errorcode: (int)NotificationErrorCodes.NULL_RESPONSE };
        }
        finally
        {
            Engine.Debug.Sink -= Listen;
        }
        if (broke != null) throw new InvalidOperationException(broke);
    }

    // ---- the recording ----

    private static void RecordingTimes(byte[] input) => FuzzRecording.Run(input, scratchFolder.Value);
}
