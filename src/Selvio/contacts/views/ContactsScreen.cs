using System.Numerics;
using Engine;
using Engine.UI;
using XmlAddressbook;

/// <summary>
/// The contacts screen: a panel right of the idle card, shown while the card is and the workflow panel is not.
/// The tabs above choose a group, the search field narrows its contacts, and the rows call; the recent calls
/// stand in a list of their own.
/// </summary>
public sealed class ContactsScreen : Behaviour
{
    public const float PanelLeft = 448, PanelTop = 168, PanelBottom = 104, RowHeight = 60, ListSplit = 0.6f;
    public static readonly Color Stripe = new(0.17f, 0.19f, 0.24f, 1f);

    public SceneObject Panel = null!, Tabs = null!, ContactRows = null!, RecentRows = null!;
    public InputField Search = null!;
    public UiList TabList = null!, ContactList = null!, RecentList = null!;
    public ContactGroupModelBrowser Browser = null!;
    public ContactGroupRecentsModelBrowser Recents = null!;
    public ScrollRect ContactScroll = null!, RecentScroll = null!;
    public Label ContactsEmpty = null!, RecentsEmpty = null!;
    /// <summary>The idle card the screen stands beside, and the workflow panel that takes its place when open.</summary>
    public SceneObject? homeCard, workflowPanel;

    public static ContactsScreen Build(SceneObject ui)
    {
        var canvas = ScreenKit.Canvas(ui, "Contacts canvas", ScreenKit.Layers.Screens + 1);
        var c = canvas.AddComponent<ContactsScreen>();
        // From beside the idle card to the right edge, and from under the notification lane to above the shell's
        // bottom row, whatever the window's size.
        var panel = ScreenKit.Panel(canvas, "Contacts panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, ScreenKit.Card);
        (panel.AnchorMin, panel.AnchorMax) = (Vector2.Zero, Vector2.One);
        (panel.OffsetMin, panel.OffsetMax) = (new Vector2(PanelLeft, PanelBottom), new Vector2(-24, -PanelTop));
        c.Panel = panel.Owner;
        ScreenKit.At(ScreenKit.SingleLine(c.Panel, "Title", "Contacts", TypeScale.Title, TextAnchor.MiddleLeft), new Vector2(16, -12), new Vector2(300, 36));

        var search = ScreenKit.Panel(c.Panel, "Search", new Vector2(1, 1), new Vector2(-16, -12), new Vector2(320, 36), SettingsPage.Field);
        search.Pivot = new Vector2(1, 1);
        c.Search = search.AddComponent<InputField>();
        c.Search.TextComponent = ScreenKit.SingleLine(search.Owner, "Text", "", TypeScale.Body, TextAnchor.MiddleLeft, SettingsPage.FieldText);
        c.Search.TextComponent.Margin = new Vector4(12, 0, 12, 0);
        var placeholder = ScreenKit.SingleLine(search.Owner, "Placeholder", "Search by name", TypeScale.Body, TextAnchor.MiddleLeft, new Color(0.36f, 0.38f, 0.43f));
        placeholder.Margin = new Vector4(12, 0, 12, 0);
        c.Search.Placeholder = placeholder;

        c.Tabs = new SceneObject("Group tabs", c.Panel);
        var tabsRect = ScreenKit.Place(c.Tabs, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(16, -60), new Vector2(-32, 36));
        var row = c.Tabs.AddComponent<HorizontalLayoutGroup>();
        (row.Spacing, row.ChildControlWidth, row.ChildControlHeight, row.ChildForceExpandHeight) = (TabSpacing, true, true, true);
        c.TabList = c.Tabs.AddComponent<UiList>();
        (c.TabList.listItemTemplate, c.TabList.modelSelectionName) = (TabTemplate(), nameof(ContactGroupModel));
        _ = tabsRect;

        (c.ContactScroll, c.ContactRows) = List(c.Panel, "Contact list", 0, ListSplit, new Vector2(16, 16), new Vector2(-8, -108));
        var rowTemplate = RowTemplate();
        c.ContactList = c.ContactRows.AddComponent<UiList>();
        (c.ContactList.listItemTemplate, c.ContactList.modelSelectionName, c.ContactList.inView) = (rowTemplate, nameof(ContactModel), c.ContactScroll);
        c.ContactsEmpty = EmptyNote(c.ContactScroll.Owner, "No contacts here yet: choose another group, or call with a phone number");

        var recentCaption = ScreenKit.SingleLine(c.Panel, "Recent calls", "Recent calls", TypeScale.Body, TextAnchor.MiddleLeft, ScreenKit.Muted);
        ScreenKit.Place(recentCaption.Owner, new Vector2(ListSplit, 1), Vector2.One, new Vector2(0, 1), new Vector2(8, -108), new Vector2(-24, 24));
        (c.RecentScroll, c.RecentRows) = List(c.Panel, "Recent list", ListSplit, 1, new Vector2(8, 16), new Vector2(-16, -136));
        c.RecentList = c.RecentRows.AddComponent<UiList>();
        (c.RecentList.listItemTemplate, c.RecentList.modelSelectionName, c.RecentList.inView) = (rowTemplate, nameof(ContactModel), c.RecentScroll);
        c.RecentsEmpty = EmptyNote(c.RecentScroll.Owner, "No calls yet");

        c.Browser = c.Panel.AddComponent<ContactGroupModelBrowser>();
        (c.Browser.searchField, c.Browser.destinationListObject, c.Browser.scroll, c.Browser.withLetters) = (c.Search, c.ContactRows, c.ContactScroll, true);
        c.Recents = c.Panel.AddComponent<ContactGroupRecentsModelBrowser>();
        c.Recents.destinationListObject = c.RecentRows;
        return c;
    }

    /// <summary>A scrolling column over a share of the panel's width (from <paramref name="left"/> to <paramref name="right"/>), inset by the offsets.</summary>
    private static (ScrollRect, SceneObject) List(SceneObject panel, string name, float left, float right, Vector2 offsetMin, Vector2 offsetMax)
    {
        var view = new SceneObject(name, panel);
        var rect = view.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax) = (new Vector2(left, 0), new Vector2(right, 1), offsetMin, offsetMax);
        var (scroll, rows) = ScreenKit.ScrollColumn(view, 2, 14, 8);
        return (scroll, rows.Owner);
    }

    private static Label EmptyNote(SceneObject view, string text)
    {
        var note = ScreenKit.Text(view, "Empty", text, TypeScale.Body, TextAnchor.MiddleCenter, ScreenKit.Muted);
        note.Margin = new Vector4(16, 0, 16, 0);
        return note;
    }

    private static SceneObject TabTemplate()
    {
        var tab = SceneObject.CreateTemplate("Group tab");
        tab.AddComponent<RectTransform>().SizeDelta = new Vector2(TabWidth, 36);
        tab.AddComponent<LayoutElement>().PreferredWidth = TabWidth;
        var image = tab.AddComponent<Image>();
        (image.Sprite, image.Type) = (UiArt.RoundedPanel, ImageType.Sliced);
        var button = tab.AddComponent<Button>();
        var look = tab.AddComponent<ContactGroupButton>();
        look.background = image;
        look.groupNameText = ScreenKit.SingleLine(tab, "Name", "", TypeScale.Body, TextAnchor.MiddleCenter);
        look.groupNameText.Margin = new Vector4(8, 0, 8, 0);
        (look.button, look.pressTrigger) = (button, tab.AddComponent<EventTrigger>());
        return tab;
    }

    private static SceneObject RowTemplate()
    {
        var row = SceneObject.CreateTemplate("Contact row");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(0, RowHeight);
        row.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var hit = row.AddComponent<Image>();
        hit.Color = Color.Clear;
        var select = row.AddComponent<Button>();
        var r = row.AddComponent<ContactListButton>();

        var stripe = new SceneObject("Stripe", row);
        stripe.AddComponent<RectTransform>().Stretch();
        r.background = stripe.AddComponent<Image>();
        (r.background.Sprite, r.background.Type, r.background.Color, r.background.RaycastTarget) = (UiArt.RoundedPanel, ImageType.Sliced, Stripe, false);
        var selection = new SceneObject("Selected", row);
        selection.AddComponent<RectTransform>().Stretch();
        var mark = selection.AddComponent<Image>();
        (mark.Sprite, mark.Type, mark.Color, mark.RaycastTarget) = (UiArt.RoundedPanel, ImageType.Sliced, UiShell.Accent.WithAlpha(0.22f), false);
        r.selectionObject = selection;

        r.eventIcon = ScreenKit.Icon(row, "Event", UiArt.Circle, new Vector2(10, 10), Color.Clear);
        ScreenKit.Place(r.eventIcon.Owner, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(14, 0), new Vector2(10, 10));
        r.displayedNameLabel = ScreenKit.SingleLine(row, "Name", "", TypeScale.Body, TextAnchor.MiddleLeft);
        ScreenKit.Place(r.displayedNameLabel.Owner, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(28, -8), new Vector2(-100, 24));
        r.descriptionLabel = ScreenKit.SingleLine(row, "Description", "", TypeScale.Caption, TextAnchor.MiddleLeft, ScreenKit.Muted);
        ScreenKit.Place(r.descriptionLabel.Owner, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(28, 8), new Vector2(-100, 20));

        var (action, icon) = ScreenKit.RoundButton(row, "Action", new Vector2(1, 0.5f), new Vector2(-30, 0), 40, r.callButtonColor, ScreenKit.Sprite(UiArt.Phone));
        r.buttonIconOFF = action.Owner.GetComponent<Image>();
        r.buttonIconON = icon;
        var phone = ScreenKit.Sprite(UiArt.Phone);
        (r.callIconOFF, r.callIconON, r.addIconOFF, r.addIconON) = (UiArt.Circle, phone, UiArt.Circle, phone);
        (r.inviteIconOFF, r.inviteIconON, r.removeIconOFF, r.removeIconON) = (UiArt.Circle, ScreenKit.Sprite(UiArt.Check), UiArt.Circle, ScreenKit.Sprite(UiArt.Cross));
        var tip = ScreenKit.Panel(action.Owner, "Tooltip", new Vector2(0.5f, 1), new Vector2(-40, 22), new Vector2(120, 26), ScreenKit.Card);
        r.eventIconToolipText = ScreenKit.SingleLine(tip.Owner, "Text", "", TypeScale.Caption, TextAnchor.MiddleCenter);
        ScreenKit.Layer(tip.Owner, ScreenKit.Layers.Menus);
        tip.Owner.SetActive(false);
        action.Owner.AddComponent<ContactActionTip>().Connect(action, tip.Owner);
        (r.actionButton, r.selectionButton) = (action, select);

        // The letter row the row becomes for a letter entry: the letter in the names' light blue, on the row's stripe.
        var letter = new SceneObject("Letter", row);
        letter.AddComponent<RectTransform>().Stretch();
        var letterRow = letter.AddComponent<ContactTextLetter>();
        letterRow.background = letter.AddComponent<Image>();
        (letterRow.background.Sprite, letterRow.background.Type, letterRow.background.Color, letterRow.background.RaycastTarget) = (UiArt.RoundedPanel, ImageType.Sliced, Stripe, false);
        letterRow.textfield = ScreenKit.SingleLine(letter, "Text", "", TypeScale.Title, TextAnchor.MiddleLeft, r.callTextColor);
        letterRow.textfield.Margin = new Vector4(16, 0, 16, 0);
        letter.SetActive(false);
        r.letterRow = letterRow;

        foreach (var (status, color) in new[] { (EventStatus.inbound, ScreenKit.Good), (EventStatus.outbound, UiShell.Accent), (EventStatus.missed, new Color(0.95f, 0.7f, 0.2f)) })
            r.contactEventButtonGraphicsList.Add(new ContactButtonEventGraphics { contactEventStatus = status, color = color, icon = UiArt.Circle });
        return row;
    }

    private bool _listening;

    // The lists are built active so that they hear the first groups; the first frame hides the panel until the card shows.
    protected override void OnActivate()
    {
        if (_listening) return;
        _listening = true;
        QOV.Activities.ActivityManager.NewModelList.AddListener(OnGroups);
        QOV.Activities.ActivityManager.ContactGroupModelChange.AddListener(OnGroupChange);
    }

    protected override void OnDestroyed()
    {
        if (!_listening) return;
        QOV.Activities.ActivityManager.NewModelList.RemoveListener(OnGroups);
        QOV.Activities.ActivityManager.ContactGroupModelChange.RemoveListener(OnGroupChange);
    }

    /// <summary>The published groups (the live models, which the selection changes in place).</summary>
    private List<ContactGroupModel> _groups = new();

    /// <summary>The group whose tab was clicked again: it was deselected, while its contacts stay listed.</summary>
    private ContactGroupModel? _deselected;

    private void OnGroupChange(ContactGroupModel group)
    {
        if (group.state == ContactGroupModelState.Unselected) _deselected = group;
    }

    /// <summary>
    /// A click on the selected tab deselects its group, and the list keeps showing it: the tab is selected again
    /// (a frame later, once every listener has heard the change), so one tab always says what is listed.
    /// </summary>
    private void KeepOneTabSelected()
    {
        var deselected = _deselected;
        _deselected = null;
        if (deselected == null || _groups.Count == 0 || _groups.Any(g => g.state == ContactGroupModelState.Selected)) return;
        if (!_groups.Contains(deselected) || deselected.CloneModel() is not ContactGroupModel again) return;
        again.state = ContactGroupModelState.Selected;
        QOV.Activities.ActivityManager.ContactGroupProposedModelChange.Invoke(again);
    }

    /// <summary>A reply with no group selected shows "All": the screen never opens on an empty list when there are contacts.</summary>
    private void OnGroups(List<Model> models, SceneObject? target)
    {
        if (target != null || models is not { Count: > 0 } || models[0].GetType() != typeof(ContactGroupModel)) return;
        var groups = models.OfType<ContactGroupModel>().ToList();
        _groups = groups;
        if (groups.Any(g => g.state == ContactGroupModelState.Selected)) return;
        if (groups.FirstOrDefault(g => g.contactGroupName == ContactsManager.AllGroupName)?.CloneModel() is not ContactGroupModel all) return;
        all.state = ContactGroupModelState.Selected;
        QOV.Activities.ActivityManager.ContactGroupProposedModelChange.Invoke(all);
    }

    public const float TabWidth = 128, TabSpacing = 8;

    /// <summary>The tabs share the row when there are more than it holds at their own width.</summary>
    private void FitTabs()
    {
        var tabs = TabList.listItems;
        if (tabs.Count == 0) return;
        // The row's width from the window's size and the canvas's scale, not from the last drawn layout.
        var scale = Owner.GetComponent<CanvasScaler>()!.ScaleFor(Screen.Width, Screen.Height);
        if (scale <= 0) return;
        var row = Screen.Width / scale - PanelLeft - 24 - 32;
        var width = MathF.Min(TabWidth, (row - TabSpacing * (tabs.Count - 1)) / tabs.Count);
        foreach (var tab in tabs)
            if (tab.GetComponent<LayoutElement>() is { } element && element.PreferredWidth != width) element.PreferredWidth = width;
    }

    /// <summary>Shown with the idle card, unless the workflow panel or a form stands where it would.</summary>
    protected override void OnLateUpdate()
    {
        KeepOneTabSelected();
        if (workflowPanel == null) return;
        var show = homeCard is { ActiveSelf: true } && !workflowPanel.ActiveSelf;
        if (Panel.ActiveSelf != show) Panel.SetActive(show);
        if (!show) return;
        FitTabs();
        ContactsEmpty.Owner.SetActive(ContactList.listItems.Count == 0);
        RecentsEmpty.Owner.SetActive(RecentList.listItems.Count == 0);
    }
}
