/*
 * Runs the learning-platform submission against an HttpListener on a loopback port, which records
 * each request and answers with the status, Location header or endless body a test has set in the
 * fields. The constructor starts that listener before it builds the harness, because the harness
 * configuration carries its port. Serving goes on in a background task, which adds to _received
 * under a lock and counts _served through Interlocked. Tests alternate short waits with engine
 * frames, so that work on the thread pool and work on the frame loop can both move on until a
 * submission ends.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using SelvioTests.app;
using SelvioTests.notes;
using SelvioTests.diagnostics;

namespace SelvioTests.devices;

/// <summary>
/// The learning-platform submission through the main scene against a test platform on this machine: the
/// exact message, the exported note's report handed over by the export, a platform error reported as a
/// failure, nothing sent without launch parameters, the test panel's rows; and no reply logged.
/// </summary>
public sealed class LmsSubmissionTests : IDisposable
{
    private readonly HttpListener _platform = new();
    private readonly List<(string Method, string Path, string? Type, string Body)> _received = new();
    private readonly string _exports = Directory.CreateTempSubdirectory("selvio-lms-exports-").FullName;
    /// <summary>
    /// Read by the field initializer, so it holds the earlier static value before the constructor
    /// body replaces it; Dispose puts it back.
    /// </summary>
    private readonly byte[]? _notePassword = InitializationManager._clientNotePassword;
    private readonly SpineHarness _h;
    /// <summary>
    /// Serve reads this and the two fields below while it answers, so a test sets them before it
    /// submits.
    /// </summary>
    private int _status = 200;
    private string? _redirectTo;
    private bool _endless;
    /// <summary>
    /// Body bytes written by Endless, added up over the whole test and not reset between replies.
    /// </summary>
    private long _served;

    public LmsSubmissionTests()
    {
        // HttpListener needs a port number in its prefix, so a socket bound to port 0 lets the
        // system pick a free one. The probe must stop before the listener can take that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _platform.Prefixes.Add($"http://127.0.0.1:{port}/");
        _platform.Start();
        // Runs up to its first await right here, so a request is already being waited for when the
        // harness is built. The task is dropped; closing the listener ends it.
        _ = Serve();
        var configuration = SpineHarness.Configuration();
        configuration.LearningPlatform = new LearningPlatformConfiguration { Enabled = true, Server = $"http://127.0.0.1:{port}", SenderId = "0b6f4f9e-1c2d-4e3f-8a9b-0c1d2e3f4a5b" };
        _h = new SpineHarness(configuration: configuration);
        InitializationManager._clientNotePassword = NotesDbHarness.Key;
        _h.S.WorkspaceObject.SetActive(true);
    }

    /// <summary>
    /// The note database is closed while the test password is still set, and the export folder goes
    /// last. The start-up test has by then closed and disposed this same harness itself, so both
    /// calls must bear being made twice.
    /// </summary>
    public void Dispose()
    {
        _h.S.Notes.CloseDB();
        InitializationManager._clientNotePassword = _notePassword;
        _h.Dispose();
        _platform.Close();
        Directory.Delete(_exports, true);
    }

    /// <summary>
    /// Takes one request at a time until Dispose closes the listener, which makes the pending
    /// GetContextAsync throw and the loop return.
    /// </summary>
    private async Task Serve()
    {
        while (_platform.IsListening)
        {
            HttpListenerContext context;
            try { context = await _platform.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            // Recorded before any reply is written, so a client that has seen a status is sure to
            // have its request in the list.
            lock (_received) _received.Add((context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType, body));
            context.Response.StatusCode = _status;
            // This header and the body below are markers: the export test searches the log for
            // both to show that no part of the reply is written there.
            context.Response.Headers["X-Trainee-Secret"] = "header-secret-7";
            // Sent for the submission path alone, so a client that did follow it would leave a
            // second entry with the other path in _received instead of going round in circles.
            if (_redirectTo != null && context.Request.Url.AbsolutePath == LmsSubmissionManager.SimulatorPath) context.Response.Headers["Location"] = _redirectTo;
            var reply = Encoding.UTF8.GetBytes("{\"trainee\":\"reply-secret-9\"}");
            // Not awaited, so the loop can take the next request while this reply is still being
            // pushed.
            if (_endless) _ = Endless(context.Response);
            else
            {
                await context.Response.OutputStream.WriteAsync(reply);
                context.Response.Close();
            }
        }
    }

    /// <summary>A reply that never ends, until the client stops reading it.</summary>
    private async Task Endless(HttpListenerResponse response)
    {
        // 64 KiB a write; the loop's ceiling of 1L << 30 is 1 GiB, or 16,384 such chunks, so the
        // reply ends even if the client reads everything.
        var chunk = new byte[64 * 1024];
        // Chunked sending gives no Content-Length, so the client cannot tell the size from the
        // headers and has to stop by its own count.
        response.SendChunked = true;
        try
        {
            while (Interlocked.Read(ref _served) < 1L << 30)
            {
                await response.OutputStream.WriteAsync(chunk);
                Interlocked.Add(ref _served, chunk.Length);
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException) { }
        finally
        {
            response.Abort();
        }
    }

    private LmsSubmissionManager Manager => _h.S.Initialization.GetComponent<LmsSubmissionManager>()!;

    /// <summary>
    /// The null training_id shows that a missing value is sent as JSON null, and the four-letter
    /// token is what the panel test sees masked.
    /// </summary>
    private static LaunchParameters Launch() => new()
    {
        lms = new LaunchParameters.LmsParameters { organization_id = "org-1", trainee_id = "tr-2", course_id = "c-3", task_id = "t-4", training_id = null },
        notification = new LaunchParameters.Notification { answertoken = "abcd" },
    };

    /// <summary>
    /// Waits at most 600 times 100 ms, about a minute, with one frame after each wait for the parts
    /// of the task that continue on the loop. A faulted task also counts as completed; its
    /// exception comes out when the test reads Result.
    /// </summary>
    private void Wait(Task task)
    {
        for (var i = 0; i < 600 && !task.IsCompleted; i++)
        {
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne(100);
            _h.Loop.RunFrames(1);
        }
        Assert.True(task.IsCompleted);
    }

    /// <summary>
    /// The score is cut, not rounded: 49.9 is sent as 49 and does not pass, while exactly 50 does.
    /// The whole string is compared, so the order of the properties is fixed too.
    /// </summary>
    [Theory]
    [InlineData(51f, 51, true)]
    [InlineData(49.9f, 49, false)]
    [InlineData(50f, 50, true)]
    public void The_message_carries_the_launch_values_the_truncated_score_and_whether_it_passed(float score, int sent, bool passed)
    {
        var message = LmsSubmissionManager.Message(Launch().lms!, "S-1", score, "well done", "UkVQT1JU", true);
        Assert.Equal("{\"MessageType\":\"TrainingDone\",\"TraineeID\":\"tr-2\",\"OrganizationID\":\"org-1\",\"SenderID\":\"S-1\",\"TaskID\":\"t-4\","
            + "\"CourseID\":\"c-3\",\"TrainingID\":null,\"TrainingScore\":" + sent + ",\"TrainingMaxScore\":100,\"TrainingPassed\":" + (passed ? "true" : "false")
            + ",\"TrainingComment\":\"well done\",\"ExerciseReport\":\"UkVQT1JU\",\"ExerciseReportFilename\":\"note.html\"}", message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_start_the_toast_says_whether_the_start_link_brought_the_launch_values(bool launchedWithThem)
    {
        var configuration = SpineHarness.Configuration();
        configuration.LearningPlatform = new LearningPlatformConfiguration { Enabled = true, Server = "http://127.0.0.1:9", SenderId = "s" };
        var json = "{\"lms\":{\"organization_id\":\"org-7\",\"trainee_id\":\"tr\"}}";
        // The constructor's harness has already started, so it is closed and a second one is built
        // with start: false; its start-up then runs in the frames below, after the link is set.
        _h.S.Notes.CloseDB();
        _h.Dispose();
        using var h = new SpineHarness(start: false, configuration: configuration, device: () => Engine.Application.Platform = Engine.RuntimePlatform.LinuxPlayer);
        // As the desktop starts: the engine's loop is new, then the command line's link goes in.
        Engine.Application.AbsoluteUrl = launchedWithThem ? InitializationManager.launchScheme + Uri.EscapeDataString(json) : "";
        Waiting.For(() =>
        {
            h.Loop.RunFrames(1, 0.1);
            return h.S.Initialization._isInitialized;
        }, "the start-up");
        h.Loop.RunFrames(2, 0.1);
        Assert.Equal(launchedWithThem ? "org-7" : null, h.S.Initialization.lastLaunchParameters?.lms?.organization_id);
        // The two toasts exclude each other: the error appears without the link, the notice with
        // the organization appears with it.
        Assert.Equal(!launchedWithThem, h.Errors.Any(e => e.Text == LmsSubmissionManager.NotFoundText));
        Assert.Equal(launchedWithThem, h.Notifications.Any(n => n.Text == LmsSubmissionManager.OrganizationText + "org-7"));
        Engine.Application.AbsoluteUrl = "";
    }

    [Theory]
    [InlineData(200, LmsSubmissionResult.Submitted)]
    [InlineData(500, LmsSubmissionResult.Failed)]
    public void An_exported_note_goes_to_the_platform_and_an_error_status_is_reported_as_a_failure(int status, LmsSubmissionResult result)
    {
        _status = status;
        // Announced before the export starts, because the failing submission logs this error while
        // the frames run.
        if (result == LmsSubmissionResult.Failed) LoggedErrors.Expect("Failed to submit training data. Status: " + status + ".");
        _h.S.Initialization.lastLaunchParameters = Launch();
        _h.Loop.RunFrames(2);
        var notebook = NoteFixtures.Notebook("book");
        _h.S.Notes.CreateOfflineNotebook(notebook);
        _h.S.Notes.CreateOfflineNote(NoteFixtures.ViewNote(notebook, 1_700_000_000_000), notebook, false);
        // A fresh folder for this test, so the search below can insist on a single export in it.
        _h.S.Settings.userSettings!.mediaExportRootFolder = _exports;
        var exporter = _h.S.FieldReport.Exporter;
        // The test never calls the submission itself; the exporter hands the report over as part
        // of the export.
        exporter.StartNoteExport(_h.S.Notes.GetNotesForScreenView(notebook.clientNotebookId)[0], true, false);
        // The note's picture is encoded on the thread pool: frame on until the export has ended, however long a
        // busy machine holds the pool up (a count of frames ran out in a few real milliseconds).
        Waiting.For(() =>
        {
            ((IAsyncResult?)exporter.pdfPrinting)?.AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(60));
            ((IAsyncResult?)Manager.lastSubmission)?.AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30));
            _h.Loop.RunFrames(1, 0.1);
            return !exporter.exporting;
        }, "the export ended");

        // Exactly one request, also after status 500: a failed submission is not sent again.
        var (method, path, type, body) = Assert.Single(_received);
        Assert.Equal(("POST", "/edu/app/simulator_api/", "application/json"), (method, path, type));
        var folder = Directory.GetDirectories(_exports, "FIELDNOTES-*", SearchOption.AllDirectories).Single();
        // The expected report is rebuilt from the note.html on disk, so the message must carry the
        // exported file byte for byte in Base64.
        var report = Convert.ToBase64String(File.ReadAllBytes(Path.Combine(folder, "note.html")));
        Assert.Equal(LmsSubmissionManager.Message(Launch().lms!, "0b6f4f9e-1c2d-4e3f-8a9b-0c1d2e3f4a5b", 51, "Note Export", report, true), body);
        var errors = _h.Errors.Select(e => e.Text).ToList();
        // A submission taken is a notice; only its failure is an error.
        Assert.Equal(result == LmsSubmissionResult.Submitted, _h.Notifications.Any(n => n.Text == FieldnoteExporter.LmsSubmittedText));
        Assert.DoesNotContain(FieldnoteExporter.LmsSubmittedText, errors);
        Assert.Equal(result == LmsSubmissionResult.Failed, errors.Contains(FieldnoteExporter.LmsFailedText));
        Assert.Equal(status, Manager.lastStatus);
        var log = ConsoleToGui.myLog.ToString();
        Assert.DoesNotContain("reply-secret-9", log);
        Assert.DoesNotContain("header-secret-7", log);
    }

    [Fact]
    public void Without_launch_parameters_nothing_is_sent_and_the_panel_says_so()
    {
        // Missing launch parameters give the result NotSent, not an exception, and the platform
        // sees no request.
        var task = Manager.SubmitTrainingToLMS(null);
        Wait(task);
        Assert.Equal(LmsSubmissionResult.NotSent, task.Result);
        Assert.Empty(_received);
        var panel = _h.S.FieldReport.LmsPanel;
        _h.Loop.RunFrames(2);
        Assert.True(panel.Owner.ActiveSelf, "the panel shows while the build enables the submission");
        panel.ToggleShown();
        Assert.Equal((LmsTestPanel.HideText, LmsTestPanel.NoParametersText, false), (panel.showButtonText!.Text, panel.RowsText, panel.trainingControls!.ActiveSelf));
        // The panel is refreshed by hand after the parameters change; its rows and training
        // controls then follow them.
        _h.S.Initialization.lastLaunchParameters = Launch();
        panel.Refresh();
        Assert.Equal("Answer Token: ****\nLMS Organization: org-1\nLMS Trainee: tr-2\nLMS Course: c-3", panel.RowsText);
        Assert.True(panel.trainingControls.ActiveSelf);
        Assert.Equal("Training Score: 51", panel.scoreText!.Text);
    }

    [Theory]
    [InlineData("ftp://lms.example")]
    [InlineData("http://lms.example")]
    [InlineData("not an address")]
    public void The_platform_is_reached_over_https_or_on_this_machine_only(string server) =>
        Assert.Throws<ArgumentException>(() => LmsSubmissionManager.Endpoint(server));

    [Fact]
    [LogsError("Failed to submit training data. Status: 307.")]
    public void An_endless_reply_is_read_only_up_to_its_bound_and_a_redirect_is_not_followed()
    {
        _h.S.Initialization.lastLaunchParameters = Launch();
        _h.Loop.RunFrames(2);
        _endless = true;
        var submitted = Manager.SubmitTrainingToLMS("report");
        Wait(submitted);
        // The status decides the result, so a body that never ends still counts as submitted.
        Assert.Equal((LmsSubmissionResult.Submitted, 200), (submitted.Result, Manager.lastStatus));
        // What the server could push before the client stopped reading: the bound and the sockets' buffers.
        Assert.True(Interlocked.Read(ref _served) < 64L << 20, Interlocked.Read(ref _served) + " bytes served");

        _endless = false;
        _status = 307;
        _redirectTo = "/elsewhere";
        // Drops the first submission's entry, so the final check sees the redirected one alone.
        lock (_received) _received.Clear();
        var redirected = Manager.SubmitTrainingToLMS("report");
        Wait(redirected);
        Assert.Equal((LmsSubmissionResult.Failed, 307), (redirected.Result, Manager.lastStatus));
        Assert.Equal(["/edu/app/simulator_api/"], _received.Select(r => r.Path));
    }
}
