/*
 * Runs the interface demo and holds the building helpers its pages share. Run picks the start page
 * and hands Build to the host as a callback. Build assembles the scene under an inactive root,
 * lets Pages make the tabs, fills the widgets page control by control, activates the root and then
 * sends twelve row models. The builders rest on Box, which places a rectangle by its top-left
 * corner, and Text, which lays an inset label over its parent. After the build the nested
 * behaviours carry on: ScreenStateView and DemoRow answer ActivityManager's events, and ScrollOnce
 * moves the list from its late update.
 */
using System.Numerics;
using Engine;
using Engine.MonoGameHost;
using Engine.UI;
using QOV.Activities;

namespace SelvioDesktop;

/// <summary>
/// A look at the interface toolkit on its own (--ui-demo): an open and a closed menu, a toggle with its
/// visualiser, a list view in a scroll view (scrolled a few rows down), a text field, a dropdown and the
/// watermark. Flags as for --host-demo: --offscreen, --frames N, --capture FILE.ppm.
/// </summary>
public static partial class UiDemo
{
    /// <summary>Where things are, in pixels of the 1280 x 720 window with the origin at the top-left, for checks by pixel.</summary>
    public static class Layout
    {
        /// <summary>
        /// Holds the three rows of Menu: 3 x 46 plus two gaps of 8 is 154 of the 156 pixels.
        /// </summary>
        public static readonly Rect OpenMenu = new(40, 120, 240, 156);
        public static readonly Rect ClosedMenuButton = new(320, 40, 200, 56);
        public static readonly Rect Toggle = new(580, 40, 200, 56);
        /// <summary>
        /// Eight rows of RowHeight fit in the 320 pixels, so four of the twelve rows sent by Build
        /// are out of view.
        /// </summary>
        public static readonly Rect List = new(840, 40, 300, 320);
        public static readonly Rect Field = new(580, 420, 400, 48);
        public static readonly Rect Dropdown = new(580, 520, 240, 44);
        public static readonly Rect Arc = new(60, 360, 420, 320);
        public static readonly Rect HelpButton = new(1000, 440, 140, 44);
        public static readonly Rect StateLabel = new(40, 296, 240, 44);
        public const float RowHeight = 40;
        /// <summary>
        /// Must stay within the rows that are out of view: twelve rows less the eight that fit
        /// leaves room for four, and three are used.
        /// </summary>
        public const int ScrolledRows = 3;
    }

    public static readonly Color Background = new(0.1f, 0.11f, 0.14f);
    /// <summary>
    /// Also the colour of the selected page tab, as ToggleOff is of the other tabs, so a change
    /// here shows beyond the menus.
    /// </summary>
    public static readonly Color MenuItem = new(0.2f, 0.45f, 0.85f);
    public static readonly Color ToggleOn = new(0.15f, 0.7f, 0.35f);
    public static readonly Color ToggleOff = new(0.35f, 0.35f, 0.38f);

    /// <summary>The colour of list row <paramref name="index"/> (0-based): each row its own, so a pixel tells which row shows.</summary>
    public static Color RowColor(int index) => new(0.3f + 0.06f * (index % 10), 0.2f, 0.55f - 0.04f * (index % 10));

    /// <summary>
    /// StartPage has to be set before RunDemo, because Pages reads it when the host calls Build.
    /// The same arguments go on to RunDemo, and Build receives the frame count and the capture path
    /// from there.
    /// </summary>
    public static int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--page");
        // A missing --page, or one that is the last argument with no name after it, gives the
        // widgets page. A name that matches no page is kept here, and Pages then falls back to the
        // first tab, which is the widgets page too.
        StartPage = at >= 0 && at + 1 < args.Length ? args[at + 1] : WidgetsPage;
        return HostDemo.RunDemo(args, new DesktopHostOptions { Title = "Selvio interface toolkit", ClearColor = Background }, Build);
    }

    public static void Build(int frames, string? capture)
    {
        var root = new SceneObject("UI demo");
        // Inactive while the tree is put together: many components below get their fields after
        // AddComponent, and they should not start half wired.
        root.SetActive(false);
        root.AddComponent<EventSystem>();
        var canvasRoot = new SceneObject("Canvas", root);
        canvasRoot.AddComponent<Canvas>();
        canvasRoot.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        // The text fields copy and paste through the desktop's clipboard, as in the application.
        ServiceWiring.ConnectClipboard(new DesktopServices());
        // This is the widgets page, not the canvas itself: what is added to it hides with its tab,
        // while the watermark below goes on canvasRoot and does not belong to a page.
        var canvas = Pages(canvasRoot);

        Menu(canvas, "Open menu", Layout.OpenMenu, UiMenuModelState.Opened);
        // The closed menu starts 24 pixels under its button: 40 + 56 + 24 = 120, level with the
        // top of the open menu.
        var closed = Menu(canvas, "Closed menu", new Rect(Layout.ClosedMenuButton.X, Layout.ClosedMenuButton.YMax + 24, 200, 156), UiMenuModelState.Closed);
        MenuButton(canvas, Layout.ClosedMenuButton, closed);
        ToggleWithLook(canvas, Layout.Toggle);
        List(canvas, Layout.List);
        Field(canvas, Layout.Field);
        Dropdown(canvas, Layout.Dropdown);
        ArcList(canvas, Layout.Arc);
        HelpWithTooltip(canvas, Layout.HelpButton);
        ScreenState(canvas, Layout.StateLabel);
        root.AddComponent<ScreenSizeListener>();

        var mark = canvasRoot.AddComponent<WaterMarkLogo>();
        mark.logo = UiArt.Logo;
        mark.position = LogoPosition.RIGHT_BOTTOM;
        mark.normalizedLogoScale = 0.1f;
        mark.offset = new Vector2(0.02f, 0.02f);
        mark.fadeInTime = 0;

        var quit = canvasRoot.AddComponent<HostDemo.DemoQuit>();
        quit.Frames = frames;
        quit.CapturePath = capture;
        // Activated before the models are sent, since an event reaches the listeners it has at the
        // moment it is invoked.
        root.SetActive(true);
        // The list's rows arrive as a model list, as every list view gets its models.
        ActivityManager.NewModelList.Invoke(Enumerable.Range(0, 12).Select(_ => (Model)new DemoRowModel()).ToList(), null);
    }

    /// <summary>A box placed by its top-left corner in reference pixels.</summary>
    private static RectTransform Box(SceneObject parent, string name, Rect topLeft, Color? color = null)
    {
        // Without a colour the box gets no Image and is just a place for other things. Code that
        // later fetches the box's Image, such as ScreenStateView.Show, needs a box made with a
        // colour.
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        // Anchors and pivot sit at the parent's top-left corner, and y grows upwards from there,
        // so the distance down is negated: a box at (40, 120) gets the anchored position (40,
        // -120).
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        rect.SizeDelta = topLeft.Size;
        if (color is { } c)
        {
            var image = obj.AddComponent<Image>();
            (image.Sprite, image.Type, image.Color) = (UiArt.RoundedPanel, ImageType.Sliced, c);
        }
        return rect;
    }

    /// <summary>
    /// Lays a one-line label over the whole parent, 12 pixels in from the left and right: in a
    /// parent 240 wide, 216 are left for the text. Wrapping is off, so longer text runs on in one
    /// line. The label is no raycast target, which leaves the pointer to the control behind it.
    /// </summary>
    private static Label Text(SceneObject parent, string text, float size, TextAnchor alignment, Color color)
    {
        var obj = new SceneObject("Text", parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.Stretch();
        rect.OffsetMin = new Vector2(12, 0);
        rect.OffsetMax = new Vector2(-12, 0);
        var label = obj.AddComponent<Label>();
        (label.Text, label.FontSize, label.Alignment, label.Color, label.Wrap, label.RaycastTarget) = (text, size, alignment, color, false, false);
        return label;
    }

    /// <summary>
    /// Builds a column of three buttons whose state the caller chooses, with an animator that plays
    /// on the UiMenu component. The column sets the rows' widths, while their height of 46 comes
    /// from Box.
    /// </summary>
    private static UiMenu Menu(SceneObject canvas, string name, Rect topLeft, UiMenuModelState state)
    {
        var rect = Box(canvas, name, topLeft);
        var column = rect.Owner.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = column.ChildForceExpandWidth = true;
        column.Spacing = 8;
        foreach (var item in new[] { "Call", "Contacts", "Notes" })
        {
            var row = Box(rect.Owner, item, new Rect(0, 0, topLeft.Width, 46), MenuItem);
            row.Owner.AddComponent<Button>();
            Text(row.Owner, item, 20, TextAnchor.MiddleLeft, Color.White);
        }
        var menu = rect.Owner.AddComponent<UiMenu>();
        menu.uiMenuModel.state = state;
        menu.uiMenuModel.toggleGroups.Add("FirstLevel");
        var animator = rect.Owner.AddComponent<QovAnimator>();
        // The preset is cloned because the steps below change its targets and the list it comes
        // from is shared. It is picked by position, so a new order in that list would bring
        // another animation here.
        var preset = (QovAnimation)QovAnimations.SharedUiAnimations[3].Clone();
        // Opened in place (no drop below a bar here): only the spacing and the switch-off remain.
        preset.AnimationTargets.RemoveAll(t => t.targetVariableChoiceName == "localPosition");
        // The value equals the column's Spacing of 8 set above; change the two together. First
        // throws if the removal leaves no target with status index 1.
        preset.AnimationTargets.First(t => t.statusIndex == 1).targetDestinationValue = 8f;
        animator.localAnimations.Add(preset);
        animator.targetModelComponent = menu;
        return menu;
    }

    /// <summary>
    /// Ties a button to a menu built earlier: a click goes to UiMenuButton, which holds the target
    /// menu. Just an On graphic is given to the look, because the box's own ToggleOff colour serves
    /// as the off look.
    /// </summary>
    private static void MenuButton(SceneObject canvas, Rect topLeft, UiMenu target)
    {
        var rect = Box(canvas, "Menu button", topLeft, ToggleOff);
        var on = Box(rect.Owner, "On", new Rect(0, 0, topLeft.Width, topLeft.Height), MenuItem).Owner;
        Text(rect.Owner, "Closed menu", 20, TextAnchor.MiddleCenter, Color.White);
        var button = rect.Owner.AddComponent<Button>();
        var menuButton = rect.Owner.AddComponent<UiMenuButton>();
        menuButton.target = target;
        var look = rect.Owner.AddComponent<ToggleGraphics>();
        look.buttonON = on;
        menuButton.toggleGraphics = look;
        button.Clicked += menuButton.OnClick_ChangeMenuStatus;
        // Called once during the build so that the look does not wait for the first click.
        look.UpdateModelVisualization();
    }

    private static void ToggleWithLook(SceneObject canvas, Rect topLeft)
    {
        var rect = Box(canvas, "Toggle", topLeft, ToggleOff);
        var on = Box(rect.Owner, "On", new Rect(0, 0, topLeft.Width, topLeft.Height), ToggleOn).Owner;
        var off = Box(rect.Owner, "Off", new Rect(0, 0, topLeft.Width, topLeft.Height), ToggleOff).Owner;
        var label = Text(rect.Owner, "Camera", 20, TextAnchor.MiddleCenter, Color.White);
        var toggle = rect.Owner.AddComponent<Toggle>();
        var look = rect.Owner.AddComponent<ToggleGraphics>();
        (look.buttonON, look.buttonOFF, look.toggleToVisualize, look.tmpText) = (on, off, toggle, label);
        // The label's on tint is halfway between the highlight and its off colour: light on the green.
        look.highlightOnImage = new SceneObject("Highlight", rect.Owner).AddComponent<Image>();
        // The image lends its colour to the label's tint and is not meant to be seen.
        look.highlightOnImage.Enabled = false;
        // Added before IsOn is set, so that switching on in the next line already refreshes the
        // look.
        toggle.ValueChanged += _ => look.UpdateToggleVisualization();
        toggle.IsOn = true;
    }

    private static void List(SceneObject canvas, Rect topLeft)
    {
        var (scroll, content) = ScrollColumn(canvas, "List", topLeft);
        // The row that UiList makes its items from. DemoRow.OnModel fetches an Image on the row
        // itself and a Label among its children without a null check, so the template must keep
        // both.
        var template = SceneObject.CreateTemplate("Row");
        var rowRect = template.AddComponent<RectTransform>();
        rowRect.SizeDelta = new Vector2(topLeft.Width, Layout.RowHeight);
        template.AddComponent<Image>();
        var text = new SceneObject("Text", template);
        text.AddComponent<RectTransform>().Stretch();
        var label = text.AddComponent<Label>();
        (label.FontSize, label.Alignment, label.Color, label.Wrap, label.RaycastTarget) = (18, TextAnchor.MiddleLeft, Color.White, false, false);
        // The label fills the row, so the 12-pixel gap that Text makes with offsets is made here
        // with a margin.
        label.Margin = new Vector4(12, 0, 0, 0);
        template.AddComponent<DemoRow>();
        var list = content.Owner.AddComponent<UiList>();
        list.listItemTemplate = template;
        // Names the model type whose lists this view shows; nameof keeps it in step when the class
        // is renamed.
        list.modelSelectionName = nameof(DemoRowModel);
        // The scrolling is left to a behaviour because the rows do not exist yet: Build sends
        // their models at its very end.
        content.Owner.AddComponent<ScrollOnce>().scroll = scroll;
    }

    /// <summary>A scroll view over a column that grows with its rows, with the screens' scroll bar over its right edge.</summary>
    private static (ScrollRect Scroll, RectTransform Content) ScrollColumn(SceneObject parent, string name, Rect topLeft, float barWidth = 10)
    {
        var viewport = Box(parent, name, topLeft, new Color(0.16f, 0.17f, 0.2f));
        viewport.Owner.AddComponent<Mask>();
        var scroll = viewport.Owner.AddComponent<ScrollRect>();
        // The content starts with no height, and the fitter below gives it the height of its rows:
        // 200 rows of 40 make 8000 pixels behind a viewport of 600. Callers add rows to this
        // object, not to the viewport, whose Mask cuts off what sticks out.
        var content = Box(viewport.Owner, "Content", new Rect(0, 0, topLeft.Width, 0));
        var column = content.Owner.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = column.ChildForceExpandWidth = true;
        content.Owner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        ScreenKit.Scrollbar(scroll, barWidth);
        return (scroll, content);
    }

    private static InputField Field(SceneObject canvas, Rect topLeft, string placeholder = "Type here", InputLineType lineType = InputLineType.SingleLine)
    {
        var rect = Box(canvas, "Field", topLeft, new Color(0.95f, 0.95f, 0.96f));
        var field = rect.Owner.AddComponent<InputField>();
        // Lines start at the top; a single line sits in the middle.
        var alignment = lineType == InputLineType.SingleLine ? TextAnchor.MiddleLeft : TextAnchor.UpperLeft;
        // The typed text and the placeholder share size, alignment and insets, so typing begins
        // where the placeholder stood.
        field.TextComponent = Text(rect.Owner, "", 20, alignment, new Color(0.1f, 0.1f, 0.1f));
        field.Placeholder = Text(rect.Owner, placeholder, 20, alignment, new Color(0.55f, 0.55f, 0.58f));
        // Text insets its label at the sides alone, which suits a centred single line. Lines that
        // start at the top also need room above and below: 10 pixels each, so a box 144 high keeps
        // 124 for text.
        if (lineType != InputLineType.SingleLine)
            foreach (var text in new[] { field.TextComponent, (Label)field.Placeholder })
            {
                var textRect = text.Owner.GetComponent<RectTransform>()!;
                (textRect.OffsetMin, textRect.OffsetMax) = (new Vector2(12, 10), new Vector2(-12, -10));
            }
        field.LineType = lineType;
        return field;
    }

    private static void Dropdown(SceneObject canvas, Rect topLeft)
    {
        var rect = Box(canvas, "Dropdown", topLeft, new Color(0.95f, 0.95f, 0.96f));
        var dropdown = rect.Owner.AddComponent<Dropdown>();
        dropdown.CaptionText = Text(rect.Owner, "", 18, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.1f));
        dropdown.Options = ["English", "Français", "中文", "العربية"];
        // The caption was created empty and the options were assigned after it, so the shown value
        // is brought up to date here.
        dropdown.RefreshShownValue();
    }

    public static readonly Color ArcItem = new(0.95f, 0.65f, 0.15f);
    public static readonly Color Landscape = new(0.2f, 0.45f, 0.85f);
    public static readonly Color Portrait = new(0.85f, 0.35f, 0.2f);

    /// <summary>Twelve items on an arc around the middle of the area, scrolled by dragging along the ring or by the wheel.</summary>
    private static void ArcList(SceneObject canvas, Rect topLeft)
    {
        var area = Box(canvas, "Arc list", topLeft);
        var arc = area.Owner.AddComponent<SphericalLayout>();
        // The arc's distance is measured from the pivot, so the pivot moves from the corner Box
        // gave it to a quarter of the width and half of the height.
        area.Pivot = new Vector2(0.25f, 0.5f);
        // Moving the pivot alone would shift the area, so the position is worked out again for the
        // new pivot: x = 60 + 420 x 0.25 = 165 and y = -(360 + 320 x 0.5) = -520.
        area.AnchoredPosition = new Vector2(topLeft.X + topLeft.Width * 0.25f, -(topLeft.Y + topLeft.Height * 0.5f));
        (arc.fromDeg, arc.toDeg, arc.angleBetween, arc.distanceFromPivot, arc.sizeOfButton, arc.margin) = (-60, 60, 15, 170, 44, 0);
        arc.Color = new Color(1, 1, 1, 0.08f);
        // Twelve items 15 degrees apart span 11 x 15 = 165 degrees, more than the 120 between
        // fromDeg and toDeg, so there is something to scroll. They get a size but no position,
        // which is the layout's work, and they are no raycast targets, so a drag that starts on an
        // item is left to the area.
        for (var i = 0; i < 12; i++)
        {
            var item = new SceneObject("Item " + (i + 1), area.Owner);
            var rect = item.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(110, 34);
            var image = item.AddComponent<Image>();
            (image.Sprite, image.Type, image.Color, image.RaycastTarget) = (UiArt.RoundedPanel, ImageType.Sliced, ArcItem, false);
            Text(item, "Item " + (i + 1), 16, TextAnchor.MiddleCenter, new Color(0.15f, 0.1f, 0.05f));
        }
    }

    /// <summary>A button whose tooltip is too long for it: resting the pointer on the button runs it as a marquee.</summary>
    private static void HelpWithTooltip(SceneObject canvas, Rect topLeft)
    {
        var button = Box(canvas, "Help", topLeft, ToggleOff);
        button.Owner.AddComponent<Button>();
        Text(button.Owner, "Help", 20, TextAnchor.MiddleCenter, Color.White);
        // A child of the button, anchored to the middle of its top edge with the pivot at its own
        // bottom edge, so it stands directly above the button.
        var tip = new SceneObject("Tooltip", button.Owner);
        var tipRect = tip.AddComponent<RectTransform>();
        (tipRect.AnchorMin, tipRect.AnchorMax, tipRect.Pivot, tipRect.SizeDelta) = (new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(240, 36));
        var background = new SceneObject("Background", tip);
        background.AddComponent<RectTransform>().Stretch();
        var image = background.AddComponent<Image>();
        (image.Sprite, image.Type, image.Color) = (UiArt.RoundedPanel, ImageType.Sliced, new Color(0.98f, 0.93f, 0.6f));
        // The sentence is far wider than the tooltip and does not wrap; the mask cuts it at the
        // background's edges.
        background.AddComponent<Mask>();
        var text = Text(background, "Starts a call with the selected contact at once, with the camera on", 16, TextAnchor.MiddleCenter, new Color(0.15f, 0.12f, 0.05f));
        // A second, empty label in the first one's colour, handed to the manager below as its
        // scroller text.
        var copy = Text(background, "", 16, TextAnchor.MiddleLeft, text.Color);
        var element = tip.AddComponent<LayoutElement>();
        // The tooltip's width of 240 less 12 on either side, the inset Text uses and the
        // maskPadding set below; the three numbers belong together.
        element.PreferredWidth = 216;
        var manager = tip.AddComponent<TooltipManager>();
        (manager.tooltipText, manager.tooltipTextScroller, manager.preferredWidthLayoutElement) = (text, copy, element);
        (manager.hoverEventBounds, manager.renderedImage, manager.tooltipScaleDirection) = (button, background.GetComponent<RectTransform>(), TooltipScaleDirection.None);
        manager.maskPadding = 12;
    }

    /// <summary>A panel that names the screen-size state and takes its colour: it follows window resizes.</summary>
    private static void ScreenState(SceneObject canvas, Rect topLeft)
    {
        var panel = Box(canvas, "Screen state", topLeft, Landscape);
        var label = Text(panel.Owner, "", 20, TextAnchor.MiddleCenter, Color.White);
        // The label is set after the component is added, so the field is nullable and Show checks
        // it.
        panel.Owner.AddComponent<ScreenStateView>().label = label;
    }

    private sealed class ScreenStateView : Behaviour
    {
        public Label? label;

        /// <summary>
        /// The subscription runs from creation to destruction and not with activation, so an
        /// existing view still follows size changes while another tab is selected.
        /// </summary>
        protected override void OnCreate() => ActivityManager.ScreenSizeModelChange.AddListener(Show);

        /// <summary>
        /// ActivityManager's event outlives the view, and a listener left on it would be called for
        /// a destroyed object.
        /// </summary>
        protected override void OnDestroyed() => ActivityManager.ScreenSizeModelChange.RemoveListener(Show);

        private void Show(ScreenSizeModel model)
        {
            if (label != null) label.Text = model.state.ToString();
            // Both portrait states share one colour and any other state takes the landscape
            // colour, so the text is what tells Portrait from TightPortrait.
            var portrait = model.state is ScreenSizeModelState.Portrait or ScreenSizeModelState.TightPortrait;
            Owner.GetComponent<Image>()!.Color = portrait ? Portrait : Landscape;
        }
    }

    /// <summary>The model the demo list shows.</summary>
    public sealed class DemoRowModel : Model
    {
        /// <summary>
        /// There is one state, and its key matches the constant index returned below; the two have
        /// to agree.
        /// </summary>
        public override Dictionary<int, string> GetModelStates() => new() { [0] = "Shown" };
        public override int GetCurrentStateIndex() => 0;
        public override Model CloneModel() => new DemoRowModel();
        /// <summary>
        /// The models carry no data or identity, so a row is told apart by the position that
        /// arrives with its model.
        /// </summary>
        public override object? GetModelIdentifier() => null;
    }

    /// <summary>A row of the demo list: takes its model and its position when the list builds it.</summary>
    private sealed class DemoRow : Behaviour
    {
        private bool _subscribed;

        /// <summary>
        /// Activation can come again, for instance when the page is hidden and shown, so the flag
        /// keeps the row from adding its listener twice. The listener stays until the row is
        /// destroyed.
        /// </summary>
        protected override void OnActivate()
        {
            if (_subscribed) return;
            _subscribed = true;
            ActivityManager.NewModelInstance.AddListener(OnModel);
        }

        protected override void OnDestroyed() => ActivityManager.NewModelInstance.RemoveListener(OnModel);

        private void OnModel(Model model, SceneObject item, int position)
        {
            // The event goes to every subscribed row, so a row takes the message meant for its own
            // object; without this check each new row would overwrite the others' text and colour.
            if (item != Owner) return;
            // Positions count from 1 and RowColor from 0: the row at position 4 takes RowColor(3),
            // which is (0.48, 0.2, 0.43).
            Owner.GetComponent<Image>()!.Color = RowColor(position - 1);
            Owner.GetComponentInChildren<Label>()!.Text = $"Row {position}";
        }
    }

    /// <summary>Scrolls the list a few rows down once it is laid out, so it shows scrolled from the start.</summary>
    private sealed class ScrollOnce : Behaviour
    {
        public ScrollRect? scroll;
        private bool _done;

        protected override void OnLateUpdate()
        {
            // Waits until frame 3, so that the rows have been built and the content has its height
            // before it is moved.
            if (_done || scroll == null || Time.FrameCount < 3) return;
            // Set before the move and never cleared, so the list is not pulled back when the user
            // scrolls it later.
            _done = true;
            // Moves the content up by 3 x 40 = 120 pixels, which brings Row 4 to the top of the
            // view.
            scroll.MoveContent(new Vector2(0, Layout.ScrolledRows * Layout.RowHeight));
        }
    }
}
