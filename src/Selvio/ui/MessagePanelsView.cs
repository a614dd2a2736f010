/*
 * Create builds a canvas with three hidden strips, subscribes Refresh to the panels' Changed event
 * and calls it once, so text set earlier shows at once. From then on a change to any text makes
 * Refresh read the three texts again and pass them to Show, which turns the matching strip on or
 * off. OnDestroyed ends the subscription.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Plain on-screen text for the least message panels: the notification at the top, the prompt in the middle
/// and the error toast at the bottom, each on a dark strip that shows only while it has text.
/// </summary>
public sealed class MessagePanelsView : Behaviour
{
    public MessagePanels? panels;

    private (SceneObject Strip, Label Label) _notification, _prompter, _error;

    public static MessagePanelsView Create(SceneObject parent, MessagePanels panels)
    {
        var canvasObject = new SceneObject("Message canvas", parent);
        canvasObject.AddComponent<Canvas>().SortOrder = 100;
        var view = canvasObject.AddComponent<MessagePanelsView>();
        view.panels = panels;
        view._notification = Strip(canvasObject, "Notification", new Vector2(0.5f, 1f), -40, new Color(0.1f, 0.3f, 0.6f, 0.9f));
        view._prompter = Strip(canvasObject, "Prompter", new Vector2(0.5f, 0.5f), 0, new Color(0.2f, 0.2f, 0.2f, 0.9f));
        view._error = Strip(canvasObject, "Error", new Vector2(0.5f, 0f), 40, new Color(0.6f, 0.1f, 0.1f, 0.9f));
        panels.Changed += view.Refresh;
        view.Refresh();
        return view;
    }

    private static (SceneObject, Label) Strip(SceneObject canvas, string name, Vector2 anchor, float y, Color background)
    {
        var strip = new SceneObject(name, canvas);
        var rect = strip.AddComponent<RectTransform>();
        // Anchor and pivot share one point, so y is measured from that edge of the canvas to the
        // same edge of the strip: with anchor (0.5, 1) and y -40, the strip's top lies 40 units
        // below the canvas top.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = new Vector2(0, y);
        rect.SizeDelta = new Vector2(900, 56);
        strip.AddComponent<Image>().Color = background;
        var textObject = new SceneObject("Text", strip);
        textObject.AddComponent<RectTransform>().Stretch();
        var label = textObject.AddComponent<Label>();
        label.Color = Color.White;
        label.FontSize = 22;
        label.Alignment = TextAnchor.MiddleCenter;
        // Starts hidden; Show activates it once there is text.
        strip.SetActive(false);
        return (strip, label);
    }

    private static void Show((SceneObject Strip, Label Label) panel, string? text)
    {
        panel.Label.Text = text ?? "";
        panel.Strip.SetActive(!string.IsNullOrEmpty(text));
    }

    private void Refresh()
    {
        if (panels == null) return;
        Show(_notification, panels.NotificationText);
        Show(_prompter, panels.PrompterText);
        Show(_error, panels.ErrorText);
    }

    protected override void OnDestroyed()
    {
        // The event holds a reference to this view and would go on calling Refresh on destroyed
        // labels.
        if (panels != null) panels.Changed -= Refresh;
    }
}
