using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The frame of the application's screen that the screens of the calls, contacts and notes sit in: the
/// main top row with its menu button and branding, the main menu that drops down from it, the bottom row
/// with the recording toggle, the workflow panel, the panel that hides the interface, and the watermark.
/// Each row and panel is a menu that tweens between its states. Laid out for 1280 x 720 and scaled to the
/// window.
/// </summary>
public sealed class UiShell
{
    public static readonly Color Bar = new(0.1f, 0.12f, 0.16f, 0.94f);
    // Deep enough that the light text on it reads at 4.5:1.
    public static readonly Color Accent = new(0.12f, 0.42f, 0.8f);
    public static readonly Color TextColor = new(0.92f, 0.94f, 0.97f);

    public SceneObject Canvas = null!;
    public UiActivitiesForwarder Forwarder = null!;
    public UiMenu MainUi = null!, BottomRow = null!, MainMenu = null!, WorkflowUi = null!, HideUiPanel = null!;
    public UiMenuButton MenuButton = null!;
    /// <summary>The main menu's "Workflows" item.</summary>
    public SceneObject WorkflowsItem = null!;
    public ToggleGraphics MenuButtonGraphics = null!;
    public Toggle RecordToggle = null!;
    public RecordingHighlight Recording = null!;
    public WaterMarkLogo Watermark = null!;
    public SceneObject CallInProgress = null!;
    public Camera MainCamera = null!;
    public ScreenCaptureBorderLineFit CaptureOutline = null!;
    public SceneObject SafeArea = null!;
    public AutoLayout SafeAreaFit = null!;
    public ScreenSizeListener ScreenSize = null!;
    public SetResolution WindowSize = null!;
    public VirtualCursor Cursor = null!;

    public static UiShell Create(SceneObject parent, SettingsRenderer settings)
    {
        var s = new UiShell();
        s.Canvas = new SceneObject("Shell canvas", parent);
        s.Canvas.AddComponent<Canvas>().SortOrder = ScreenKit.Layers.Shell;
        ScreenKit.Scaler(s.Canvas);
        // Everything sits inside the screen's safe area (all of it on the desktop, less under a notch).
        s.SafeArea = new SceneObject("Safe area", s.Canvas);
        s.SafeArea.AddComponent<RectTransform>().Stretch();
        s.SafeAreaFit = s.SafeArea.AddComponent<AutoLayout>();

        // The top row hangs above the screen while closed and slides down when the main interface opens.
        var top = Panel(s.SafeArea, "Main top row", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(0, 95), new Vector2(0, 95));
        s.MainUi = Menu(top, UiMenuModelState.Closed, 5);
        var title = ScreenKit.SingleLine(top.Owner, "Title", "Selvio", TypeScale.Title, TextAnchor.MiddleLeft);
        Place(title.Owner, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(300, 0));

        var button = Panel(top, "Menu button", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(60, 60));
        // The row's own colour, so that the button's tile is unseen at rest and shows lighter under the pointer.
        var tile = button.GetComponent<Image>()!;
        (tile.Sprite, tile.Type) = (UiArt.RoundedPanel, ImageType.Sliced);
        button.AddComponent<Button>();
        var on = Icon(button, "On", UiArt.MenuIcon, Accent);
        var off = Icon(button, "Off", UiArt.MenuIcon, TextColor);

        s.CallInProgress = Panel(top, "Call in progress", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(160, 40)).Owner;
        s.CallInProgress.GetComponent<Image>()!.Color = ScreenKit.Good;
        ScreenKit.SingleLine(s.CallInProgress, "Text", "In a call", TypeScale.Body, TextAnchor.MiddleCenter);
        s.CallInProgress.SetActive(false);

        var brandingObject = new SceneObject("Enterprise branding", top.Owner);
        Place(brandingObject, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 60));
        var branding = brandingObject.AddComponent<RawImage>();
        brandingObject.SetActive(false);
        var subtitle = ScreenKit.SingleLine(top.Owner, "Branding subtitle", "powered by Selvio", TypeScale.Caption, TextAnchor.LowerCenter).Owner;
        subtitle.SetActive(false);

        // The main menu drops down under the menu button: its items spread out as it opens.
        var menuObject = Panel(s.SafeArea, "Main menu", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, 0), new Vector2(260, 0));
        menuObject.GetComponent<Image>()!.Color = Color.Clear;
        // Opened, it drops over the status bar and the participant list: it draws on the menus' layer.
        ScreenKit.Layer(menuObject.Owner, ScreenKit.Layers.Menus);
        var column = menuObject.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = column.ChildForceExpandWidth = true;
        menuObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // In the settings page's group too: the page opening from the menu's own item closes the menu, which
        // would otherwise stay open over the page's corner.
        s.MainMenu = Menu(menuObject, UiMenuModelState.Closed, 3, "FirstLevel", SettingsRenderer.SecondLevelGroup);
        var settingsItem = MenuItem(menuObject, "Settings");
        settingsItem.Clicked += () => QOV.Activities.ActivityManager.ShowSettingsUi.Invoke(!settings.shown);
        var workflowsItem = MenuItem(menuObject, "Workflows");
        s.WorkflowsItem = workflowsItem.Owner;
        var goToWorkflows = workflowsItem.Owner.AddComponent<UiMenuButton>();
        workflowsItem.Clicked += goToWorkflows.OnClick_GoToWorkflows;

        s.MenuButton = button.AddComponent<UiMenuButton>();
        s.MenuButton.target = s.MainMenu;
        s.MenuButtonGraphics = button.AddComponent<ToggleGraphics>();
        (s.MenuButtonGraphics.buttonON, s.MenuButtonGraphics.buttonOFF) = (on, off);
        s.MenuButton.toggleGraphics = s.MenuButtonGraphics;
        button.GetComponent<Button>()!.Clicked += s.MenuButton.OnClick_ChangeMenuStatus;
        // The menu goes with its choice, as it does for Settings.
        workflowsItem.Clicked += s.MenuButton.Close;
        s.MenuButtonGraphics.UpdateModelVisualization();

        // The bottom row comes back with the main interface: a child that hides with it.
        var bottom = Panel(s.SafeArea, "Main bottom row", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, -95), new Vector2(0, 95));
        s.BottomRow = Menu(bottom, UiMenuModelState.Hidden, 6);
        s.MainUi.uiMenuModel.childrenMenus.Add(s.BottomRow);
        var record = Panel(bottom, "Record", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        record.GetComponent<Image>()!.Sprite = UiArt.Circle;
        record.GetComponent<Image>()!.Color = new Color(0.3f, 0.32f, 0.36f);
        s.RecordToggle = record.AddComponent<Toggle>();
        // Not a blank grey disc: a red ring marks it as the record button (filled while recording), and its word
        // stands under it.
        var ring = Icon(record, "Ring", UiArt.Circle, new Color(0.9f, 0.15f, 0.15f));
        ring.GetComponent<RectTransform>()!.SizeDelta = new Vector2(34, 34);
        Icon(record, "Ring inside", UiArt.Circle, new Color(0.3f, 0.32f, 0.36f)).GetComponent<RectTransform>()!.SizeDelta = new Vector2(26, 26);
        var dot = Icon(record, "Recording", UiArt.Circle, new Color(0.9f, 0.15f, 0.15f));
        var caption = ScreenKit.SingleLine(record.Owner, "Caption", "Record", TypeScale.Caption, TextAnchor.MiddleCenter);
        // Beside the button: under it the row's edge would cut it at the window's bottom.
        ScreenKit.Place(caption.Owner, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(80, 20));
        caption.Alignment = TextAnchor.MiddleLeft;
        var recordLook = record.AddComponent<ToggleGraphics>();
        recordLook.toggleToVisualize = s.RecordToggle;
        recordLook.buttonON = dot;
        s.Recording = record.AddComponent<RecordingHighlight>();
        s.Recording.recordingToggle = recordLook;
        recordLook.UpdateToggleVisualization();

        var workflow = Panel(s.SafeArea, "Workflow panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 360));
        workflow.GetComponent<Image>()!.Sprite = UiArt.RoundedPanel;
        workflow.GetComponent<Image>()!.Type = ImageType.Sliced;
        // Level with the back button in the top-left corner, and clear of it.
        ScreenKit.SingleLine(workflow.Owner, "Title", "Workflows", TypeScale.Title, TextAnchor.UpperCenter).Margin = new Vector4(124, 0, 124, 17);
        s.WorkflowUi = workflow.AddComponent<UiMenu>();
        var slide = workflow.AddComponent<QovAnimator>();
        slide.localAnimations.Add(PanelSlide());
        slide.targetModelComponent = s.WorkflowUi;

        var hide = new SceneObject("Hide interface panel", s.SafeArea);
        hide.AddComponent<RectTransform>().Stretch();
        hide.AddComponent<CanvasGroup>();
        s.HideUiPanel = hide.AddComponent<UiMenu>();

        s.Forwarder = s.Canvas.AddComponent<UiActivitiesForwarder>();
        (s.Forwarder.mainUi, s.Forwarder.workflowUi, s.Forwarder.hideUiPanel) = (s.MainUi, s.WorkflowUi, s.HideUiPanel);
        (s.Forwarder.branding, s.Forwarder.brandingObject, s.Forwarder.mainBrandingSubtitle) = (branding, brandingObject, subtitle);
        s.Forwarder.selvioBrandingObject = title.Owner;
        s.Forwarder.settingsRenderer = settings;
        s.Forwarder.callInProgressUi = s.CallInProgress;

        s.Watermark = s.Canvas.AddComponent<WaterMarkLogo>();
        s.Watermark.logo = UiArt.Logo;
        s.Watermark.position = LogoPosition.RIGHT_BOTTOM;
        s.Watermark.normalizedLogoScale = 0.06f;
        s.Watermark.offset = new Vector2(0.012f, 0.012f);
        s.Watermark.tintColor = new Color(1, 1, 1, 0.55f);

        // The view the screen capture outlines.
        var cameraObject = new SceneObject("Main Camera", parent) { Tag = "MainCamera" };
        s.MainCamera = cameraObject.AddComponent<Camera>();
        s.CaptureOutline = cameraObject.AddComponent<ScreenCaptureBorderLineFit>();
        s.CaptureOutline.line = cameraObject.AddComponent<LineRenderer>();
        return s;
    }

    /// <summary>A panel that rises into place when opened and is switched off once closed or hidden.</summary>
    private static QovAnimation PanelSlide()
    {
        var preset = new QovAnimation { name = "Panel slide" };
        preset.disableOnDestination.Add(new DisableOnDestination(0, true));
        preset.disableOnDestination.Add(new DisableOnDestination(2, true));
        foreach (var (state, y) in new[] { (0, -60f), (1, 0f), (2, -60f) })
        {
            var target = new AnimationProperties { statusIndex = state, targetComponentType = typeof(RectTransform), targetVariableChoiceName = "anchoredPosition", animationDurationInSeconds = 0.25f };
            target.targetDestinationValue = new Vector2(0, y);
            preset.AnimationTargets.Add(target);
        }
        return preset;
    }

    private static UiMenu Menu(RectTransform rect, UiMenuModelState initial, int preset, params string[] groups)
    {
        var menu = rect.AddComponent<UiMenu>();
        menu.uiMenuModel.state = initial;
        menu.uiMenuModel.toggleGroups.AddRange(groups);
        var animator = rect.AddComponent<QovAnimator>();
        animator.localAnimations.Add((QovAnimation)QovAnimations.SharedUiAnimations[preset].Clone());
        animator.targetModelComponent = menu;
        return menu;
    }

    private static RectTransform Panel(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        var rect = Place(obj, anchorMin, anchorMax, pivot, position, size);
        obj.AddComponent<Image>().Color = Bar;
        return rect;
    }

    private static RectTransform Panel(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size) =>
        Panel(parent.Owner, name, anchorMin, anchorMax, pivot, position, size);

    private static RectTransform Place(SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta) = (anchorMin, anchorMax, pivot, position, size);
        return rect;
    }

    private static SceneObject Icon(RectTransform parent, string name, Texture2D texture, Color color)
    {
        var obj = new SceneObject(name, parent.Owner);
        Place(obj, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(32, 32));
        var image = obj.AddComponent<RawImage>();
        (image.Texture, image.Color, image.RaycastTarget) = (texture, color, false);
        return obj;
    }

    private static SceneObject Icon(RectTransform parent, string name, Sprite sprite, Color color)
    {
        var obj = new SceneObject(name, parent.Owner);
        Place(obj, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 28));
        var image = obj.AddComponent<Image>();
        (image.Sprite, image.Color, image.RaycastTarget) = (sprite, color, false);
        return obj;
    }

    private static Button MenuItem(RectTransform menu, string caption)
    {
        var item = new SceneObject(caption, menu.Owner);
        var rect = item.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(260, 52);
        var image = item.AddComponent<Image>();
        (image.Sprite, image.Type, image.Color) = (UiArt.RoundedPanel, ImageType.Sliced, Bar);
        var button = item.AddComponent<Button>();
        var label = ScreenKit.SingleLine(item, "Text", caption, TypeScale.Body, TextAnchor.MiddleLeft);
        label.Margin = new Vector4(18, 0, 0, 0);
        return button;
    }
}
