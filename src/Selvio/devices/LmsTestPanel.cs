using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The learning platform's test panel, while the build enables the submission: a "Show LMS" button, and when
/// open the launch parameters (the answer token masked), the score slider, the comment and "Submit to LMS",
/// which sends the current view as a screenshot. The result of a submission is shown on the panel.
/// </summary>
public sealed class LmsTestPanel : Behaviour
{
    public const string ShowText = "Show LMS", HideText = "Hide LMS";
    public const string NoParametersText = "No launch parameters present";
    public const string SubmittedText = "LMS Data Submitted!";
    public const string FailedText = "LMS submission failed.";

    public LmsSubmissionManager? manager;
    public InitializationManager? initManager;
    public Label? showButtonText;
    public SceneObject? box;
    /// <summary>The row labels, 20 pixels apart; as many as the longest list of rows.</summary>
    public List<Label> rows = new();
    public ProgressBar? scoreBar;
    public SceneObject? trainingControls;
    public Label? scoreText;
    public Slider? scoreSlider;
    public InputField? comment;
    public Label? result;

    private Task<LmsSubmissionResult>? _submission;

    public void ToggleShown()
    {
        if (manager == null) return;
        manager.showLmsPanel = !manager.showLmsPanel;
        Refresh();
    }

    public void Submit()
    {
        if (manager == null || _submission is { IsCompleted: false }) return;
        if (comment != null) manager.trainingComment = comment.Text;
        if (result != null) result.Text = "";
        _submission = manager.SubmitTrainingToLMS(null);
    }

    /// <summary>The rows of the launch parameters, in the panel's order; the answer token shows as stars.</summary>
    public static List<string> Rows(LaunchParameters? launch)
    {
        var lines = new List<string>();
        if (launch == null) return lines;
        if (launch.crmlaunch is { } crm)
            lines.AddRange(new[] { "Phone: " + crm.phonenumber, "Ticket: " + crm.ticketid, "Source: " + crm.callsource, "Email: " + crm.email });
        if (launch.notification is { } n)
        {
            lines.Add("Answer Token: " + new string('*', n.answertoken?.Length ?? 0));
            if (!string.IsNullOrEmpty(n.callhistory)) lines.Add("Call History: Present");
        }
        if (launch.lms is { } lms)
            lines.AddRange(new[] { "LMS Organization: " + lms.organization_id, "LMS Trainee: " + lms.trainee_id, "LMS Course: " + lms.course_id });
        return lines;
    }

    protected override void OnStart()
    {
        if (scoreSlider != null)
        {
            (scoreSlider.MinValue, scoreSlider.MaxValue) = (0, 100);
            scoreSlider.ValueChanged += v =>
            {
                if (manager != null) manager.trainingScore = v;
                Refresh();
            };
        }
        Refresh();
    }

    protected override void OnUpdate()
    {
        bool shown = Settings.instance?.enableLms == true && manager != null;
        if (Owner.ActiveSelf != shown) return;
        if (_submission is { IsCompleted: true } done)
        {
            _submission = null;
            if (result != null) result.Text = done.IsCompletedSuccessfully && done.Result == LmsSubmissionResult.Submitted ? SubmittedText
                : done.IsCompletedSuccessfully && done.Result == LmsSubmissionResult.NotSent ? "" : FailedText;
        }
    }

    public void Refresh()
    {
        bool open = manager?.showLmsPanel == true;
        if (showButtonText != null) showButtonText.Text = open ? HideText : ShowText;
        box?.SetActive(open);
        if (!open) return;
        var launch = (manager?.initManager ?? initManager)?.lastLaunchParameters;
        var lines = launch == null ? new List<string> { NoParametersText } : Rows(launch);
        for (int i = 0; i < rows.Count; i++)
        {
            rows[i].Text = i < lines.Count ? lines[i] : "";
            rows[i].Owner.SetActive(i < lines.Count);
        }
        trainingControls?.SetActive(launch?.lms != null);
        if (trainingControls != null)
        {
            // The controls stand below the rows, measured from the "LMS Organization: " row.
            int lmsRow = lines.FindIndex(l => l.StartsWith("LMS Organization: ", StringComparison.Ordinal));
            var rect = trainingControls.GetComponent<RectTransform>();
            if (rect != null) rect.AnchoredPosition = new Vector2(0, -(35 + 20 * Math.Max(0, lmsRow)));
        }
        float score = manager?.trainingScore ?? 0;
        if (scoreText != null) scoreText.Text = "Training Score: " + (int)score;
        scoreSlider?.SetValueWithoutNotify(score);
        if (scoreBar != null) scoreBar.Value = score / 100;
    }

    /// <summary>The rows shown, one a line.</summary>
    public string RowsText => string.Join("\n", rows.Where(r => r.Owner.ActiveSelf).Select(r => r.Text));

    /// <summary>Rows the panel can show: four of the call launch, two of the notification, three of the platform.</summary>
    public const int MaxRows = 9;
}
