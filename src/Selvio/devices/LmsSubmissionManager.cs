using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// Reports a training result back to the learning platform that launched the app: one JSON "TrainingDone"
/// message with the score, a comment and the exercise report (an exported note's HTML, or a screenshot of
/// the view). Added at start-up when the build enables it. The request runs as a task; the frame loop is not
/// held up, and the caller learns from the task's result whether the platform took it.
/// </summary>
public sealed class LmsSubmissionManager : Behaviour
{
    public const string SimulatorPath = "/edu/app/simulator_api/";
    public const string OrganizationText = "LMS Organization ID: ";
    public const string NotFoundText = "LMS launch parameters not found";


    public InitializationManager? initManager;
    public float trainingScore = 51;
    public string trainingComment = "";
    public System.Numerics.Vector2 scrollPosition;
    public string exerciseReport = "";
    public bool showLmsPanel;

    /// <summary>The last submission started (tests wait on it).</summary>
    public Task<LmsSubmissionResult>? lastSubmission { get; private set; }

    /// <summary>The last exchange's status code (0 when no answer came); for the panel and the tests.</summary>
    public int lastStatus { get; private set; }

    protected override void OnStart()
    {
        initManager ??= GetComponent<InitializationManager>() ?? Scene.FindObjectOfType<InitializationManager>(true);
        if (initManager == null)
        {
            Enabled = false;
            return;
        }
        StartRoutine(TellLaunchParameters(initManager));
    }

    /// <summary>
    /// Says at start whether the platform's launch values came: once the start-up has read the link the
    /// application was started with, which happens after this component starts.
    /// </summary>
    private IEnumerator TellLaunchParameters(InitializationManager init)
    {
        while (!init._isInitialized) yield return null;
        string? organization = init.lastLaunchParameters?.lms?.organization_id;
        if (string.IsNullOrEmpty(organization)) CoreEventErrorClass.CallCoreEventError(new UserFacingText(NotFoundText), 5, false);
        else CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(OrganizationText + organization), 5, false);
    }

    public void SetTrainingData(string report, string comment)
    {
        exerciseReport = report;
        trainingComment = comment;
    }

    /// <summary>Builds and posts the message; without a report the current view goes as a PNG screenshot.</summary>
    public Task<LmsSubmissionResult> SubmitTrainingToLMS(string? exerciseContent)
    {
        var lms = initManager?.lastLaunchParameters?.lms;
        var settings = Settings.instance;
        if (settings == null || !settings.enableLms || lms == null) return Task.FromResult(LmsSubmissionResult.NotSent);
        CoreEventErrorClass.CallCoreEventError(new UserFacingText(OrganizationText + lms.organization_id), 5, false);
        Uri endpoint;
        byte[] body;
        try
        {
            endpoint = Endpoint(settings.lmsServerUrl);
            string report = exerciseContent ?? Convert.ToBase64String(Screenshot());
            body = Encoding.UTF8.GetBytes(Message(lms, settings.lmsSenderId, trainingScore, trainingComment, report, exerciseContent != null));
        }
        catch (Exception e)
        {
            DebugLog.LogError("Request failed: " + e.Message);
            return Task.FromException<LmsSubmissionResult>(e);
        }
        return lastSubmission = Post(endpoint, body);
    }

    /// <summary>The platform's simulator endpoint: https, or plain http to this machine only.</summary>
    public static Uri Endpoint(string serverUrl)
    {
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var server))
            throw new ArgumentException("the learning platform's address is not a web address");
        bool loopback = server.IsLoopback;
        if (server.Scheme != Uri.UriSchemeHttps && !(loopback && server.Scheme == Uri.UriSchemeHttp))
            throw new ArgumentException("the learning platform must be reached over https");
        return new Uri(server, SimulatorPath);
    }

    /// <summary>The message, members in the platform's order; missing launch values are null.</summary>
    public static string Message(LaunchParameters.LmsParameters lms, string senderId, float score, string comment, string report, bool isReport)
    {
        var message = new Dictionary<string, object?>
        {
            ["MessageType"] = "TrainingDone",
            ["TraineeID"] = lms.trainee_id,
            ["OrganizationID"] = lms.organization_id,
            ["SenderID"] = senderId,
            ["TaskID"] = lms.task_id,
            ["CourseID"] = lms.course_id,
            ["TrainingID"] = lms.training_id,
            ["TrainingScore"] = (int)Math.Truncate(score),
            ["TrainingMaxScore"] = 100,
            ["TrainingPassed"] = score >= 50,
            ["TrainingComment"] = comment,
            ["ExerciseReport"] = report,
            ["ExerciseReportFilename"] = isReport ? "note.html" : "screenshot.png",
        };
        return JsonSerializer.Serialize(message);
    }

    private static byte[] Screenshot()
    {
        using var texture = CaptureScreenshot.CaptureCurrentContextToTexture();
        return PngWriter.Encode(texture.Pixels, texture.Width, texture.Height);
    }

    /// <summary>How much of the platform's reply is read: only its status and length are used.</summary>
    public const int ReplyReadLimit = 64 * 1024;

    /// <summary>How long one exchange may take, reply included.</summary>
    public static readonly TimeSpan ExchangeTimeout = TimeSpan.FromSeconds(30);

    // The platform's answers can carry the trainee's data: only the status and the body's length are logged.
    // A redirect is not followed: it would post the trainee's report again to an address the https-or-loopback
    // rule never saw; the platform's own address answers or the submission fails.
    private async Task<LmsSubmissionResult> Post(Uri endpoint, byte[] body)
    {
        try
        {
            using var timeout = new CancellationTokenSource(ExchangeTimeout);
            using var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = content };
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            lastStatus = (int)response.StatusCode;
            var (read, whole) = await ReadBounded(response.Content, timeout.Token).ConfigureAwait(false);
            DebugLog.Log($"Response status: {lastStatus}");
            DebugLog.Log(whole ? $"Response data: {read} bytes" : $"Response data: the first {read} bytes read, the rest left unread");
            if (response.IsSuccessStatusCode) return LmsSubmissionResult.Submitted;
            DebugLog.LogError($"Failed to submit training data. Status: {lastStatus}.");
            return LmsSubmissionResult.Failed;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            lastStatus = 0;
            DebugLog.LogError("Failed to submit training data. Status: 0.");
            DebugLog.LogError("Error: " + e.Message);
            return LmsSubmissionResult.Failed;
        }
    }

    /// <summary>Reads at most <see cref="ReplyReadLimit"/> bytes of the reply; whether that was all of it.</summary>
    private static async Task<(int Read, bool Whole)> ReadBounded(HttpContent reply, CancellationToken cancel)
    {
        var stream = await reply.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        await using var streamDisposal = stream.ConfigureAwait(false);
        var buffer = new byte[16 * 1024];
        int read = 0;
        while (read <= ReplyReadLimit)
        {
            int n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (n == 0) return (read, true);
            read += n;
        }
        return (ReplyReadLimit, false);
    }
}
