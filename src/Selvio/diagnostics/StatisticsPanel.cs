using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The connection statistics panel as a row of the network settings: the online state and grade, the link
/// test's results, the ping graph and the check and share buttons, behind a <see cref="StatisticsWindow"/>.
/// Built as a template; the settings page shows a copy of it.
/// </summary>
public static class StatisticsPanel
{
    public const float Height = 360;
    private const float Left = 16, Column = 170;

    public static SceneObject BuildTemplate(string supportEmailAddress)
    {
        var row = SceneObject.CreateTemplate("Network analyser");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(0, Height);
        row.AddComponent<LayoutElement>().PreferredHeight = Height;
        var background = row.AddComponent<Image>();
        (background.Sprite, background.Type, background.Color) = (UiArt.RoundedPanel, ImageType.Sliced, SettingsPage.Row);
        var w = row.AddComponent<StatisticsWindow>();
        w.supportEmailAddress = supportEmailAddress;

        ScreenKit.At(Caption(row, "Title", "Network analysis", TypeScale.Title, UiShell.TextColor), new Vector2(Left, -8), new Vector2(360, 32));
        w.phaseText = ScreenKit.At(Caption(row, "Phase", "", TypeScale.Caption, ScreenKit.Muted), new Vector2(Left + 380, -14), new Vector2(300, 24));
        w.phaseText.Alignment = TextAnchor.MiddleRight;

        // Two lines of figures, each a caption over its value.
        w.connectionText = Figure(row, "Connection", 0, 0);
        w.qualityText = Figure(row, "Quality", 1, 0);
        w.latencyText = Figure(row, "Latency", 2, 0);
        w.bwDownText = Figure(row, "Download", 0, 1);
        w.bwUpText = Figure(row, "Upload", 1, 1);
        w.variationDownText = Figure(row, "Jitter down", 2, 1);
        w.variationUpText = Figure(row, "Jitter up", 3, 1);

        var graphObject = new SceneObject("Ping graph", row);
        ScreenKit.Place(graphObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -168), new Vector2(-2 * Left, 120));
        w.pingGraph = graphObject.AddComponent<Graph>();
        w.pingGraph.AddSeries(GraphKind.Bars, NetworkStatistics.HISTORYSAMPLES, StatisticsWindow.grey);
        w.pingGraph.RaycastTarget = false;
        w.histogramVisualization = graphObject;
        ScreenKit.At(Caption(row, "Graph caption", "Ping of the last two minutes: taller is faster", TypeScale.Caption, ScreenKit.Muted),
            new Vector2(Left, -144), new Vector2(520, 20));

        w.networkCheckButton = ScreenKit.TextButton(row, "Check network", "Check network", new Vector2(0, 0), new Vector2(Left + 100, 32), new Vector2(200, 44), UiShell.Accent);
        w.networkCheckButtonRaycast = w.networkCheckButton.Owner.GetComponent<Image>();
        w.networkProbeShareButton = ScreenKit.TextButton(row, "Share results", "Share results", new Vector2(0, 0), new Vector2(Left + 316, 32), new Vector2(200, 44), SettingsPage.Track);
        w.networkProbeShareRaycastTarget = w.networkProbeShareButton.Owner.GetComponent<Image>();
        return row;
    }

    private static Label Caption(SceneObject parent, string name, string text, float size, Color color)
    {
        var label = ScreenKit.SingleLine(parent, name, text, size, TextAnchor.MiddleLeft, color);
        // Through the translating display: the texts follow the language.
        label.Owner.AddComponent<Translate>();
        return label;
    }

    /// <summary>A caption over the label of its value, in column <paramref name="column"/> of figure line <paramref name="line"/>.</summary>
    private static Label Figure(SceneObject row, string caption, int column, int line)
    {
        float x = Left + column * Column, y = -48 - line * 48;
        CustomField.Display(ScreenKit.At(Caption(row, caption + " caption", caption, TypeScale.Caption, ScreenKit.Muted), new Vector2(x, y), new Vector2(Column - 8, 18)), caption);
        return ScreenKit.At(Caption(row, caption, "-", TypeScale.Body, UiShell.TextColor), new Vector2(x, y - 18), new Vector2(Column - 8, 24));
    }
}
