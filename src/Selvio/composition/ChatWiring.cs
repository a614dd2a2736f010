using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The chat panel's parts, as the main scene builds them.</summary>
public sealed class ChatPanel
{
    public SceneObject Canvas = null!, Panel = null!, Badge = null!;
    public UiMenu Menu = null!;
    public Toggle Toggle = null!;
    public Button ChatTab = null!, LogTab = null!, EventsTab = null!, Close = null!, Send = null!;
    public InputField Input = null!;
    public ChatPanelView View = null!;
}

/// <summary>
/// The in-call chat's panel: a menu of the interface shell with its three tabs (the conversation, the console's
/// log and the event log), the input line with its send button, reached from the call bar's chat toggle, which
/// carries the unread badge. Open, it takes the participant list's lane left of the shared view, from under the
/// status bar to above the panel that says whose view shows, and the list gives way until it closes: at 800 x 600
/// no other place beside the picture holds a conversation.
/// </summary>
public static class ChatWiring
{
    /// <summary>The lane: the participant list's column above the view's provider status, in reference pixels.</summary>
    public const float Left = 24, Top = 152, Right = ScreensWiring.ViewLeft - 12,
        Bottom = ScreensWiring.CallBarTop + 8 + ScreensWiring.ProviderStatusHeight + 8;

    /// <summary>The chat toggle's place on the call bar's button row, between the swap and the image controls.</summary>
    public static readonly Vector2 ToggleAt = new(220, ScreensWiring.ButtonRow);

    private const float TabWidth = 80, Row = 32, Gap = 8, InputHeight = 36;
    private static readonly Color ControlColor = new(0.3f, 0.33f, 0.4f);

    public static ChatPanel Build(SceneObject ui, MainScene scene)
    {
        var chat = scene.Chat;
        var p = new ChatPanel();
        p.Canvas = ScreenKit.Canvas(ui, "Chat canvas", ScreenKit.Layers.Panels);
        var panel = ScreenKit.Panel(p.Canvas, "Chat panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, ScreenKit.Card);
        (panel.AnchorMin, panel.AnchorMax, panel.Pivot) = (Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f));
        (panel.OffsetMin, panel.OffsetMax) = (new Vector2(Left, Bottom), new Vector2(Right, -Top));
        p.Panel = panel.Owner;
        p.Menu = p.Panel.AddComponent<UiMenu>();
        var show = p.Panel.AddComponent<QovAnimator>();
        show.localAnimations.Add(Slide(panel.AnchoredPosition));
        show.targetModelComponent = p.Menu;
        chat.containerUiMenu = p.Menu;
        chat.storedModel.identifier = p.Menu;

        p.ChatTab = Tab(p.Panel, "Chat", 0);
        p.LogTab = Tab(p.Panel, "Log", 1);
        p.EventsTab = Tab(p.Panel, "Events", 2);
        p.ChatTab.Clicked += chat.ActiveChat;
        p.LogTab.Clicked += chat.ActiveLog;
        p.EventsTab.Clicked += chat.ActiveEvents;
        (p.Close, _) = ScreenKit.RoundButton(p.Panel, "Close", new Vector2(1, 1), new Vector2(-Gap - 16, -Gap - 16), 32, ControlColor, ScreenKit.Sprite(UiArt.Cross));
        p.Close.Clicked += chat.CloseChat;
        ScreenKit.Tip(p.Close.Owner, "Close the chat", below: true);

        var (scroll, rows) = Conversation(p.Panel);
        var empty = ScreenKit.Text(scroll.Owner, "Empty", "", TypeScale.Body, TextAnchor.MiddleCenter, ScreenKit.Muted);
        empty.Margin = new Vector4(12, 0, 20, 0);

        var field = ScreenKit.Panel(p.Panel, "Input", Vector2.Zero, Vector2.Zero, Vector2.Zero, SettingsPage.Field);
        (field.AnchorMin, field.AnchorMax, field.Pivot) = (Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0));
        (field.OffsetMin, field.OffsetMax) = (new Vector2(12, Gap), new Vector2(-12 - 84 - Gap, Gap + InputHeight));
        p.Input = field.AddComponent<InputField>();
        p.Input.TextComponent = ScreenKit.SingleLine(field.Owner, "Text", "", TypeScale.Body, TextAnchor.MiddleLeft, SettingsPage.FieldText);
        p.Input.TextComponent.Margin = new Vector4(12, 0, 12, 0);
        var placeholder = ScreenKit.SingleLine(field.Owner, "Placeholder", "Type a message", TypeScale.Body, TextAnchor.MiddleLeft, new Color(0.45f, 0.47f, 0.52f));
        placeholder.Margin = new Vector4(12, 0, 12, 0);
        p.Input.Placeholder = placeholder;
        p.Input.CharacterLimit = 500;
        p.Send = ScreenKit.TextButton(p.Panel, "Send", "Send", new Vector2(1, 0), new Vector2(-12, Gap), new Vector2(84, InputHeight), UiShell.Accent);
        p.Send.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0);
        (chat.inputField, chat.sendButton) = (p.Input, p.Send);

        BuildToggle(scene, chat, p);

        var view = p.View = p.Canvas.AddComponent<ChatPanelView>();
        (view.chat, view.menu, view.toggle, view.rows, view.scroll, view.empty) = (chat, p.Menu, p.Toggle, rows, scroll, empty);
        view.emptyTexts = ["No messages yet: type one below and press Send", "Nothing logged yet", "No events yet"];
        view.tabFaces = [.. new[] { p.ChatTab, p.LogTab, p.EventsTab }.Select(b => b.Owner.GetComponent<Image>()!)];
        (view.ownColor, view.peerColor, view.tabColor, view.shownTabColor) = (UiShell.TextColor, ScreenKit.Muted, ControlColor, UiShell.Accent);

        // Open, the panel takes the participant list's lane: the list stands back until the panel closes.
        var participants = scene.Root.GetComponentInChildren<ParticipantsShownInCall>(true)
            ?? throw new HookNotWiredException(nameof(ChatWiring) + ": the participant list");
        participants.laneTaken = () => p.Menu.State is UiMenuModelState.Opened;
        p.Panel.SetActive(false);
        return p;
    }

    /// <summary>The call bar's chat toggle with its caption, and the unread badge at its upper right.</summary>
    private static void BuildToggle(MainScene scene, ChatClient chat, ChatPanel p)
    {
        var bar = scene.Screens.Status.callBar ?? throw new HookNotWiredException(nameof(ChatWiring) + ": the call bar");
        var obj = new SceneObject("Chat", bar);
        ScreenKit.Place(obj, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), ToggleAt, new Vector2(44, 44));
        var image = obj.AddComponent<Image>();
        (image.Sprite, image.Color) = (UiArt.Circle, ControlColor);
        var lit = ScreenKit.Icon(obj, "On", UiArt.Circle, new Vector2(44, 44), UiShell.Accent);
        ScreenKit.Icon(obj, "Icon", ScreenKit.Sprite(UiArt.Chat), new Vector2(24, 24), Color.White);
        p.Toggle = obj.AddComponent<Toggle>();
        (p.Toggle.Graphic, lit.Enabled) = (lit, false);
        p.Toggle.ValueChanged += chat.OpenChat;
        var caption = ScreenKit.SingleLine(obj, "Caption", "Chat", TypeScale.Caption, TextAnchor.MiddleCenter, ScreenKit.Muted);
        ScreenKit.Place(caption.Owner, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(56, 18));
        // Escape closes the chat as it closes the call bar's other panels.
        obj.AddComponent<UntoggleOnBackButton>();
        ScreenKit.Tip(obj, "Chat with the call's participants");

        // On the toggle's upper right edge, clear of the image controls beside it and the sharing toggles above.
        var badge = ScreenKit.Panel(obj, "Unread", new Vector2(1, 1), new Vector2(-12, -2), new Vector2(22, 18), UiShell.Accent);
        badge.Pivot = new Vector2(0.5f, 0.5f);
        badge.Owner.GetComponent<Image>()!.RaycastTarget = false;
        var count = ScreenKit.SingleLine(badge.Owner, "Count", "", TypeScale.Caption, TextAnchor.MiddleCenter, Color.White);
        p.Badge = badge.Owner;
        (chat.messageCountBG, chat.unreadMessagesText) = (p.Badge, count);
        chat.SetUnreadMessages(chat.unreadMessages);
    }

    /// <summary>One tab button along the panel's top, lit while its tab shows.</summary>
    private static Button Tab(SceneObject panel, string caption, int index)
    {
        var button = ScreenKit.TextButton(panel, caption + " tab", caption, new Vector2(0, 1), new Vector2(12 + index * (TabWidth + Gap), -Gap), new Vector2(TabWidth, Row), ControlColor);
        button.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        return button;
    }

    /// <summary>The scrolling conversation between the tabs and the input line: one row for each line.</summary>
    private static (ScrollRect, RectTransform) Conversation(SceneObject panel)
    {
        var view = new SceneObject("Conversation", panel);
        var viewRect = view.AddComponent<RectTransform>();
        (viewRect.AnchorMin, viewRect.AnchorMax) = (Vector2.Zero, Vector2.One);
        (viewRect.OffsetMin, viewRect.OffsetMax) = (new Vector2(12, Gap + InputHeight + Gap), new Vector2(-8, -Gap - Row - 6));
        return ScreenKit.ScrollColumn(view, 6, 14, 6);
    }

    /// <summary>The panel slides in from the left as it opens and is switched off once closed or hidden.</summary>
    private static QovAnimation Slide(Vector2 open)
    {
        var preset = new QovAnimation { name = "Chat slide" };
        preset.disableOnDestination.Add(new DisableOnDestination(0, true));
        preset.disableOnDestination.Add(new DisableOnDestination(2, true));
        var away = open - new Vector2(24, 0);
        foreach (var (state, at) in new[] { (0, away), (1, open), (2, away) })
        {
            var target = new AnimationProperties { statusIndex = state, targetComponentType = typeof(RectTransform), targetVariableChoiceName = "anchoredPosition", animationDurationInSeconds = 0.15f };
            target.targetDestinationValue = at;
            preset.AnimationTargets.Add(target);
        }
        return preset;
    }
}
