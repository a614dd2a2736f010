/*
 * Builds one "Message canvas" that carries both toasts and the modal prompter, and returns their
 * listeners and answer buttons in a Screens object. Each listener component sits on the canvas,
 * while the panel it drives is a child with its own CanvasGroup. Build finishes the two toasts and
 * then hands the canvas to BuildPrompter. A mouse click and a key press end in the same sender,
 * because PrompterKeys submits the very buttons that Answer has wired.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The application's screens on top of the interface shell: the error toast at the bottom, the notification
/// toast at the top in its own calm style, and the modal prompter in the middle with its answer buttons
/// (Enter answers yes, Escape no).
/// </summary>
public sealed class Screens
{
    public CoreEventErrorListenerClass Error = null!;
    public CoreEventNotificationListenerClass Notification = null!;
    public CoreEventPrompterListenerClass Prompter = null!;
    public Button Accept = null!, Reject = null!;
}

public static class ScreensWiring
{
    public static readonly Color ErrorColor = new(0.72f, 0.12f, 0.14f, 0.96f);
    public static readonly Color NotificationColor = new(0.1f, 0.32f, 0.5f, 0.96f);

    /// <summary>
    /// Every reference a listener needs is set here, right after AddComponent; the listeners do not
    /// look up their own panels. A new field on a listener has to be filled here as well.
    /// </summary>
    public static Screens Build(SceneObject ui)
    {
        var s = new Screens();
        var messages = ScreenKit.Canvas(ui, "Message canvas", 100);

        // Panel uses the anchor as the pivot too, so the offset is measured from the panel's own
        // edge: the toast covers 110 to 170 reference pixels above the bottom of the canvas.
        var error = ScreenKit.Panel(messages, "Error toast", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(760, 60), ErrorColor);
        s.Error = messages.AddComponent<CoreEventErrorListenerClass>();
        s.Error.errorCanvasGroup = error.Owner.AddComponent<CanvasGroup>();
        s.Error.errorTextField = ScreenKit.Text(error.Owner, "Text", "", 20, TextAnchor.MiddleCenter);
        s.Error.messageAudio = new EntrySound(SoundEffects.Error);
        MessagePanel.Show(s.Error.errorTextField, s.Error.errorCanvasGroup, "", 0);

        // Anchored at the top, so the offset is negative: the toast reaches from 104 to 156
        // reference pixels below the top edge.
        var notification = ScreenKit.Panel(messages, "Notification toast", new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(700, 52), NotificationColor);
        s.Notification = messages.AddComponent<CoreEventNotificationListenerClass>();
        s.Notification.notificationCanvasGroup = notification.Owner.AddComponent<CanvasGroup>();
        s.Notification.notificationTextField = ScreenKit.Text(notification.Owner, "Text", "", 19, TextAnchor.MiddleCenter);
        s.Notification.messageAudio = new EntrySound(SoundEffects.Blop);
        MessagePanel.Show(s.Notification.notificationTextField, s.Notification.notificationCanvasGroup, "", 0);

        BuildPrompter(messages, s);
        return s;
    }

    /// <summary>
    /// The vertical layout of the 300 high card, counted from its top: header 22 to 66, message 72
    /// to 172, buttons 192 to 268, key hint 270 to 292. Only 2 pixels part the buttons from the
    /// hint, so a larger button needs a taller card.
    /// </summary>
    private static void BuildPrompter(SceneObject canvas, Screens s)
    {
        // A dimmed backdrop over the whole window: the prompt is modal.
        var backdrop = new SceneObject("Prompter", canvas);
        backdrop.AddComponent<RectTransform>().Stretch();
        backdrop.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
        var group = backdrop.AddComponent<CanvasGroup>();
        var card = ScreenKit.Panel(backdrop, "Prompt", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 300), ScreenKit.Card);
        var p = s.Prompter = canvas.AddComponent<CoreEventPrompterListenerClass>();
        p.prompterCanvasGroup = group;
        p.prompterHeader = ScreenKit.Line(card.Owner, "Header", "", 26, 22, 44);
        p.prompterMessage = ScreenKit.Line(card.Owner, "Message", "", 19, 72, 100, TextAnchor.MiddleCenter, ScreenKit.Muted);
        p.ringSound = new EntrySound(SoundEffects.Ring);
        p.ringSoundRerouter = canvas.AddComponent<SoundEffectRerouter>();
        p.ringSoundRerouter.soundEffectName = SoundEffects.Ring;

        // Each answer has a default picture and a call picture, and its ON and OFF slots share
        // them. ON and OFF also share one Image, which is why the ON references are copied only
        // after both Answer calls have filled the OFF ones.
        var check = ScreenKit.Sprite(UiArt.Check);
        var cross = ScreenKit.Sprite(UiArt.Cross);
        var phone = ScreenKit.Sprite(UiArt.Phone);
        (p.acceptDefaultON, p.acceptDefaultOFF, p.acceptCallON, p.acceptCallOFF) = (check, check, phone, phone);
        (p.rejectDefaultON, p.rejectDefaultOFF, p.rejectCallON, p.rejectCallOFF) = (cross, cross, phone, phone);
        (s.Accept, p.acceptIconOFF) = Answer(card.Owner, "Accept", new Vector2(110, 70), ScreenKit.Good, check, true, group);
        (s.Reject, p.rejectIconOFF) = Answer(card.Owner, "Reject", new Vector2(-110, 70), ScreenKit.Bad, cross, false, group);
        (p.acceptIconON, p.rejectIconON) = (p.acceptIconOFF, p.rejectIconOFF);
        ScreenKit.Line(card.Owner, "Keys", "Enter: yes    Esc: no", 14, 270, 22, TextAnchor.MiddleCenter, ScreenKit.Muted);
        // Added after the buttons, since it keeps references to both of them.
        canvas.AddComponent<PrompterKeys>().answers = (s.Accept, s.Reject, p);
        // Null stands for the text field: the prompt has two labels, and both were created empty
        // above.
        MessagePanel.Show(null, group, "", 0);
    }

    /// <summary>
    /// The position is the button's centre, measured from the middle of the card's bottom edge:
    /// (110, 70) with diameter 76 spans 72 to 148 across and 32 to 108 up. The sender receives its
    /// answer and panel before it is subscribed to the click.
    /// </summary>
    private static (Button, Image) Answer(SceneObject card, string name, Vector2 position, Color color, Sprite icon, bool answer, CanvasGroup group)
    {
        var (button, image) = ScreenKit.RoundButton(card, name, new Vector2(0.5f, 0), position, 76, color, icon);
        var sender = button.Owner.AddComponent<UiEventPrompterClass>();
        (sender.answerState, sender.PrompterPanel) = (answer, group);
        button.Clicked += sender.triggerPrompterFunction;
        return (button, image);
    }
}

/// <summary>The keyboard's answers to the prompt on screen: Enter or the keypad's Enter is yes, Escape is no.</summary>
public sealed class PrompterKeys : Behaviour
{
    public (Button Accept, Button Reject, CoreEventPrompterListenerClass Prompter)? answers;

    protected override void OnUpdate()
    {
        // Keys count only while the prompt is shown and its group accepts input, so Enter pressed
        // elsewhere in the application answers nothing. Unset answers end the update here too.
        if (answers is not { } a || !a.Prompter.Shown || a.Prompter.prompterCanvasGroup is not { Interactable: true }) return;
        // Enter is tested first, so if both keys go down in one frame only the yes is sent.
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) a.Accept.OnSubmit();
        else if (Input.GetKeyDown(KeyCode.Escape)) a.Reject.OnSubmit();
    }
}
