using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The push-to-talk button's scene part: its pointer trigger runs the talk press and release, which the
/// "v" key sends it too, and a tooltip in the lower left shows while talking.
/// </summary>
public static class PushToTalkView
{
    public static UiEventSpeakClass Create(SceneObject parent)
    {
        var canvasObject = new SceneObject("Push-to-talk canvas", parent);
        canvasObject.AddComponent<Canvas>().SortOrder = ScreenKit.Layers.Panels;
        // Scaled as the screens are, so that the call bar can give the button its place on its own row.
        ScreenKit.Scaler(canvasObject);
        var button = new SceneObject("Push-to-talk", canvasObject);
        var rect = button.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 0);
        rect.AnchoredPosition = new Vector2(20, 120);
        rect.SizeDelta = new Vector2(220, 48);
        var speak = button.AddComponent<UiEventSpeakClass>();
        speak.pushToTalkEventTrigger = button.AddComponent<EventTrigger>();
        speak.pushToTalkEventTrigger.PointerDown += _ => speak.speakTrueFunction();
        speak.pushToTalkEventTrigger.PointerUp += _ => speak.speakFalseFunction();

        speak.tooltip = new SceneObject("Tooltip", button);
        speak.tooltip.AddComponent<RectTransform>().Stretch();
        speak.tooltip.AddComponent<Image>().Color = new Color(0.1f, 0.5f, 0.2f, 0.9f);
        ScreenKit.SingleLine(speak.tooltip, "Text", "Push-To-Talk", TypeScale.Body, TextAnchor.MiddleCenter, Color.White);
        speak.tooltip.SetActive(false);
        return speak;
    }
}
