using System.Numerics;
using Engine;
using Engine.UI;

namespace SelvioDesktop;

public static partial class UiDemo
{
    /// <summary>Where the dialogs page's controls are, in pixels of the 1280 x 720 window from the top-left, for checks by pixel.</summary>
    public static class DialogsLayout
    {
        public static readonly Rect OpenButton = new(40, 70, 240, 48);
        public static readonly Rect Answer = new(300, 70, 48, 48);
        public static readonly Rect BehindButton = new(40, 140, 240, 48);

        /// <summary>One square lights per click the button behind the dialog took, up to <see cref="TallySquares"/>.</summary>
        public static readonly Rect Tally = new(300, 140, 48, 48);
        public const int TallySquares = 5;
        public const float TallyStep = 56;

        public static readonly Rect Determinate = new(40, 230, 480, 16);
        public static readonly Rect Indeterminate = new(40, 290, 480, 16);
        public static readonly Rect Graph = new(40, 360, 720, 300);
        public const int GraphSamples = 30;
        public const float Progress = 0.65f;
    }

    public static readonly Color DialogDefaultAnswer = new(0.15f, 0.7f, 0.35f);
    public static readonly Color DialogOtherAnswer = new(0.95f, 0.65f, 0.15f);
    public static readonly Color TallyLit = new(0.95f, 0.65f, 0.15f);
    public static readonly Color GraphLine = new(0.95f, 0.65f, 0.15f);
    public static readonly Color GraphBars = new(0.3f, 0.5f, 0.8f);

    /// <summary>The bars of the demo graph: each its own height, the tallest (slot 7) reaching the top of the axis.</summary>
    public static float GraphBarValue(int i) => i == 7 ? 100f : 20f + (i * 37 % 60);

    /// <summary>The line of the demo graph: a ping of 40 to 80 ms that rises and falls.</summary>
    public static float GraphLineValue(int i) => 60f + 20f * MathF.Sin(i / 3f);

    /// <summary>
    /// A button that opens a dialog with three answers, a button behind it that counts its clicks on a label
    /// and on a row of squares (the dialog's backdrop takes the clicks while it is open), a determinate and an
    /// indeterminate progress bar, and a graph of a line over bars.
    /// </summary>
    private static void BuildDialogsPage(SceneObject page)
    {
        var dialog = Dialog.Create(page, "Leave the call?", new DialogLook
        {
            Size = new Vector2(520, 210),
            CardColor = new Color(0.16f, 0.18f, 0.22f),
            CardSprite = UiArt.RoundedPanel,
            ButtonSprite = UiArt.RoundedPanel,
            ButtonColor = ToggleOff,
            DefaultButtonColor = MenuItem,
        }, "Cancel", "Later", "Leave");
        var message = new SceneObject("Message", dialog.Content!);
        message.AddComponent<RectTransform>().Stretch();
        var text = message.AddComponent<Label>();
        (text.Text, text.FontSize, text.Color, text.RaycastTarget) = ("The others stay in the call. Enter leaves, Escape cancels.", 16, new Color(0.8f, 0.82f, 0.86f), false);

        var open = Box(page, "Open dialog", DialogsLayout.OpenButton, MenuItem);
        Text(open.Owner, "Open dialog", 18, TextAnchor.MiddleCenter, Color.White);
        open.Owner.AddComponent<Button>().Clicked += dialog.Show;
        var answer = Box(page, "Answer", DialogsLayout.Answer, ToggleOff).Owner.GetComponent<Image>()!;
        var answerText = Text(Box(page, "Answer text", DialogsLayout.Answer with { X = DialogsLayout.Answer.XMax + 8, Width = 360 }).Owner, "No answer yet", 16, TextAnchor.MiddleLeft, Color.White);
        dialog.Closed += index =>
        {
            answer.Color = index == dialog.Buttons.Count - 1 ? DialogDefaultAnswer : DialogOtherAnswer;
            answerText.Text = "Answered: " + (index < 0 ? "closed" : dialog.Buttons[index].Owner.GetComponentInChildren<Label>()!.Text);
        };

        var behind = Box(page, "Behind", DialogsLayout.BehindButton, ToggleOff);
        Text(behind.Owner, "Click me", 18, TextAnchor.MiddleCenter, Color.White);
        var squares = new Image[DialogsLayout.TallySquares];
        for (var i = 0; i < squares.Length; i++)
            squares[i] = Box(page, "Tally " + (i + 1), DialogsLayout.Tally with { X = DialogsLayout.Tally.X + i * DialogsLayout.TallyStep }, ToggleOff).Owner.GetComponent<Image>()!;
        var count = Text(Box(page, "Count", DialogsLayout.Tally with { X = DialogsLayout.Tally.X + squares.Length * DialogsLayout.TallyStep, Width = 300 }).Owner,
            "Clicks behind: 0", 16, TextAnchor.MiddleLeft, Color.White);
        var clicks = 0;
        behind.Owner.AddComponent<Button>().Clicked += () =>
        {
            clicks++;
            count.Text = $"Clicks behind: {clicks}";
            if (clicks <= squares.Length) squares[clicks - 1].Color = TallyLit;
        };

        var determinate = Box(page, "Determinate", DialogsLayout.Determinate).Owner.AddComponent<ProgressBar>();
        determinate.Value = DialogsLayout.Progress;
        Caption(page, DialogsLayout.Determinate, $"Uploading: {DialogsLayout.Progress:P0}");
        var indeterminate = Box(page, "Indeterminate", DialogsLayout.Indeterminate).Owner.AddComponent<ProgressBar>();
        (indeterminate.Indeterminate, indeterminate.Color) = (true, ToggleOn);
        Caption(page, DialogsLayout.Indeterminate, "Connecting...");

        var graph = Box(page, "Graph", DialogsLayout.Graph).Owner.AddComponent<Graph>();
        (graph.XLabels, graph.Unit, graph.LabelSize) = (["-30 s", "-20 s", "-10 s", "now"], " ms", 14);
        var bars = graph.AddSeries(GraphKind.Bars, DialogsLayout.GraphSamples, GraphBars);
        var line = graph.AddSeries(GraphKind.Line, DialogsLayout.GraphSamples, GraphLine);
        line.Thickness = 3;
        for (var i = 0; i < DialogsLayout.GraphSamples; i++)
        {
            bars.Add(GraphBarValue(i));
            line.Add(GraphLineValue(i));
        }
    }
}
