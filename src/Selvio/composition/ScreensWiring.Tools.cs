using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The call bar's drawing and sharing controls: one toggle for each annotation tool, lit while it is the tool in
/// use; the colours; the erase button; what this device shares; the torch and drawing in the air.
/// </summary>
public sealed class AnnotationTools
{
    /// <summary>The stamp the call bar offers: every stamp draws as a square of its colour, so it is the square.</summary>
    public const int StampSymbol = 7;

    /// <summary>The colours offered, left to right.</summary>
    public static readonly Rgba32[] Colours =
    [
        new(230, 40, 40, 255), new(250, 200, 30, 255), new(40, 190, 80, 255),
        new(40, 110, 240, 255), new(255, 255, 255, 255), new(20, 20, 20, 255),
    ];

    /// <summary>The text: its type id in the symbol table.</summary>
    public const int TextSymbol = 10;

    public Toggle Pen = null!, Stamp = null!, Text = null!;
    public UiEventSymbolClass PenTool = null!, StampTool = null!, TextTool = null!;
    /// <summary>Where the keyboard types while a text is the tool (never shown: the text shows in the picture); built with the scene.</summary>
    public InputField TextKeyboard = null!;
    /// <summary>The stamps on offer, opened from the stamp tool; each button chooses the stamp of the same place in <see cref="StampIds"/>.</summary>
    public StampPicker Picker = null!;
    public Button[] StampButtons = [];
    public int[] StampIds = [];
    public Toggle[] ColourToggles = [];
    public UiEventColorClass[] ColourPickers = [];
    public UiEventFlushClass Erase = null!;
    public EventTrigger EraseButton = null!;
    public Toggle ShareCamera = null!, ShareWhiteboard = null!, ShareScreen = null!, Torch = null!, AirDraw = null!, MuteSpeaker = null!, PushToTalk = null!;
    /// <summary>Saves a picture of the focused view, as Ctrl+C does.</summary>
    public Button Screenshot = null!;
    public SceneObject TalkButton = null!;
    public UiEventContext Context = null!;
    public UiEventFlashlightToggle TorchSwitch = null!;
    public UiEventAirDrawMode AirDrawSwitch = null!;
}

public static partial class ScreensWiring
{
    /// <summary>
    /// Where the tools stand on the call bar, from its middle on the row of its round buttons: at its left end, the
    /// pen, the stamp and the text, left of the add-note button.
    /// </summary>
    public static readonly Vector2 PenToolAt = new(-358, 0), StampToolAt = new(-318, 0), TextToolAt = new(-278, 0);

    /// <summary>The tools' diameter: three of them fit between the bar's left end and the add-note button.</summary>
    public const float ToolDiameter = 36;

    /// <summary>The row above the call's buttons, from the call bar's bottom, and where its controls stand on it.</summary>
    public const float ToolRow = ButtonRow + 50;
    public const float FirstColourAt = -350, ColourStep = 36, EraseAt = -112, SpeakerAt = -60, PushToTalkAt = -20, TalkAt = 50;
    public const float ShareCameraAt = 140, ShareWhiteboardAt = 178, ShareScreenAt = 216, ScreenshotAt = 258, TorchAt = 298, AirDrawAt = 336;

    /// <summary>
    /// The call bar's top row, in units below the bar's top: the call's state at its left, and the camera bar
    /// from right of the bar's middle to its right end, over the sharing toggles. Inside the bar, the camera
    /// buttons never stand over the shared picture. The state line keeps the larger part (410 units, some 60
    /// characters: "In a call with ... - muted - recorded by you" whole); three camera names fit the rest.
    /// </summary>
    public const float TitleRowTop = 4, TitleRowHeight = 26, CameraBarFrom = 54, CameraBarWidth = 310;

    /// <summary>The names of the offered colours, left to right, for their tooltips.</summary>
    private static readonly string[] ColourNames = ["Red", "Yellow", "Green", "Blue", "White", "Black"];

    /// <summary>
    /// Every control of the call bar, the image-control column and the status bar that shows an icon without
    /// words gets its tooltip here, in one list.
    /// </summary>
    private static void GiveTips(MainScene scene, Screens s)
    {
        var (t, c, p) = (s.Tools, s.Controls, s.Panels);
        (SceneObject Control, string Text)[] tips =
        [
            (t.Pen.Owner, "Pen: draw on the picture"),
            (t.Stamp.Owner, "Stamp: click to place, double-click to leave; again for others"),
            (t.Text.Owner, "Text: click to place, type, double-click to leave"),
            (t.Erase.Owner, "Click: undo the last annotation. Hold: clear all"),
            (t.MuteSpeaker.Owner, "Mute the sound of the call"),
            (t.PushToTalk.Owner, "Push to talk: the others hear you only while Talk (V) is held"),
            (t.ShareCamera.Owner, "Share your camera as the call's picture"),
            (t.ShareWhiteboard.Owner, "Whiteboard: a blank board everyone draws on (not screen sharing)"),
            (t.ShareScreen.Owner, "Share your screen as the call's picture"),
            (t.Screenshot.Owner, "Save a picture of the view (Ctrl+C)"),
            (t.Torch.Owner, "Torch of the camera"),
            (t.AirDraw.Owner, "Draw in the air (AR cameras)"),
            (s.Mute.Owner, "Mute your microphone"),
            (s.Pause.Owner, "Pause or play the picture"),
            (s.HangUp.Owner, "Hang up"),
            (p.Swap.Owner, "Show your camera instead"),
            (p.AddNote.Owner, "Add the view to your notes"),
            (c.ImageControlsToggle.Owner, "Picture controls: quality, zoom, turn, pen size"),
            (c.QualityButton.Owner, "Picture quality: LQ, SQ, MQ, HQ"),
            (c.ZoomButton.Owner, "Zoom"),
            (c.RotationButton.Owner, "Turn the picture"),
            (c.PenSizePlus.Owner, "Pen size: larger"),
            (c.PenSizeSlider.Owner, "Pen size"),
            (c.PenSizeMinus.Owner, "Pen size: smaller"),
            (scene.Shell.RecordToggle.Owner, "Record the call (Ctrl+R): everyone in it sees that it is recorded"),
        ];
        foreach (var (control, text) in tips) ScreenKit.Tip(control, text);
        for (var i = 0; i < t.ColourToggles.Length; i++) ScreenKit.Tip(t.ColourToggles[i].Owner, ColourNames[i]);
        // The status bar sits at the top: its tips hang below it.
        foreach (var (icon, text) in new[] { (c.Microphone, "Your microphone"), (c.Speaker, "Sound output"), (c.Network, "Connection quality") })
            ScreenKit.Tip(icon.Owner, text, below: true);
    }

    /// <summary>
    /// The pen and the stamp at the call bar's left end, left of the call's own buttons; above them the colours and
    /// the erase button, and at the right what this device shares, the torch and drawing in the air.
    /// </summary>
    private static void BuildAnnotationTools(SceneObject callBar, MainScene scene, Screens s)
    {
        var t = s.Tools;
        (t.Pen, t.PenTool) = ToolToggle(callBar, "Pen tool", UiArt.Pen, PenToolAt);
        (t.Stamp, t.StampTool) = ToolToggle(callBar, "Stamp tool", UiArt.Stamp, StampToolAt);
        (t.Text, t.TextTool) = ToolToggle(callBar, "Text tool", UiArt.TextTool, TextToolAt);
        var follow = callBar.AddComponent<ToolTogglesFollowTheTool>();
        (follow.tools, follow.symbolIds) = ([t.PenTool, t.StampTool, t.TextTool], [SceneManager.startingSymbol, AnnotationTools.StampSymbol, AnnotationTools.TextSymbol]);
        (follow.symbolTable, follow.focusedScene) = (() => SceneWiring.symbolTable, RenderWiring.FocusedSceneManager);

        BuildStampPicker(callBar, t);
        BuildColours(callBar, t);
        BuildErase(callBar, t);
        BuildAudioSwitches(callBar, scene, s);

        var contexts = new SceneObject("Shared context", callBar);
        var group = contexts.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = true;
        t.Context = contexts.AddComponent<UiEventContext>();
        t.Context.contextToggleGroup = group;
        t.ShareCamera = RowToggle(callBar, "Share camera", UiArt.Camera, ShareCameraAt);
        t.ShareWhiteboard = RowToggle(callBar, "Share whiteboard", UiArt.Whiteboard, ShareWhiteboardAt);
        t.ShareScreen = RowToggle(callBar, "Share screen", UiArt.Screen, ShareScreenAt);
        foreach (var (toggle, type) in new[] { (t.ShareCamera, ContextType.Camera), (t.ShareWhiteboard, ContextType.Whiteboard) })
        {
            toggle.Group = group;
            toggle.ValueChanged += _ => t.Context.TriggerUiEventContext(type);
        }
        t.ShareScreen.Group = group;
        var screenShare = t.ShareScreen.Owner.AddComponent<ScreenShareToggle>();
        (screenShare.toggle, screenShare.context, screenShare.desktopAvailable) = (t.ShareScreen, t.Context, () => DesktopScreenFeed.Available());
        t.ShareScreen.ValueChanged += screenShare.Switched;
        var shown = contexts.AddComponent<ContextTogglesFollowTheContext>();
        shown.toggles = [(t.ShareCamera, ContextType.Camera), (t.ShareWhiteboard, ContextType.Whiteboard), (t.ShareScreen, ContextType.ScreenCapture)];
        shown.contexts = () => FocusedContext.Manager;

        t.Screenshot = RowButton(callBar, "Screenshot", UiArt.Screenshot, ScreenshotAt);
        t.Screenshot.Clicked += CaptureScreenshot.ExportImage;

        t.Torch = RowToggle(callBar, "Torch", UiArt.Torch, TorchAt);
        t.TorchSwitch = t.Torch.Owner.AddComponent<UiEventFlashlightToggle>();
        t.Torch.ValueChanged += _ => t.TorchSwitch.CycleFlashlight();
        t.AirDraw = RowToggle(callBar, "Draw in the air", UiArt.AirDraw, AirDrawAt);
        t.AirDrawSwitch = t.AirDraw.Owner.AddComponent<UiEventAirDrawMode>();
        t.AirDrawSwitch.toggle = t.AirDraw;
        t.AirDraw.ValueChanged += _ => t.AirDrawSwitch.CycleAirDrawMode();
    }

    /// <summary>
    /// The stamps on offer, in two rows in the shared view's lower left corner above the call bar, on the menus'
    /// layer: over the picture while open, until a stamp is chosen, never over the panels beside the view.
    /// </summary>
    private static void BuildStampPicker(SceneObject bar, AnnotationTools t)
    {
        var names = UiArt.StampNames;
        const float Button = 44, Step = 48, Columns = 7;
        var rows = MathF.Ceiling(names.Length / Columns);
        var panel = ScreenKit.Panel(bar.Parent!, "Stamps", Vector2.Zero, new Vector2(ViewLeft + 8, CallBarTop + 16), new Vector2(Columns * Step + 12, rows * Step + 12), ScreenKit.Card);
        ScreenKit.Layer(panel.Owner, ScreenKit.Layers.Menus);
        t.Picker = bar.AddComponent<StampPicker>();
        (t.Picker.stampTool, t.Picker.stampToggle, t.Picker.panel) = (t.StampTool, t.Stamp, panel.Owner);
        t.Picker.stampIcon = t.Stamp.Owner.Children.First(c => c.Name == "Icon").GetComponent<Image>();
        t.Picker.symbolTable = () => SceneWiring.symbolTable;
        (t.StampButtons, t.StampIds) = (new Button[names.Length], new int[names.Length]);
        for (var i = 0; i < names.Length; i++)
        {
            var at = new Vector2(8 + Button / 2 + i % Columns * Step, -8 - Button / 2 - i / (int)Columns * Step);
            var picture = ScreenKit.Sprite(UiArt.StampPicture(names[i]));
            var (button, icon) = ScreenKit.RoundButton(panel.Owner, names[i], new Vector2(0, 1), at, Button, ControlColor, picture);
            icon.Owner.GetComponent<RectTransform>()!.SizeDelta = new Vector2(30, 30);
            var id = Array.IndexOf(SceneWiring.SymbolNames, names[i]);
            button.Clicked += () => t.Picker.Choose(id, picture);
            ScreenKit.Tip(button.Owner, names[i]);
            (t.StampButtons[i], t.StampIds[i]) = (button, id);
        }
        // The first press takes the stamp last chosen, at once and without covering the picture; a press while the
        // stamp is the tool already opens the others.
        var press = t.Stamp.Owner.AddComponent<EventTrigger>();
        var wasTool = false;
        press.PointerDown += _ => wasTool = t.Stamp.IsOn;
        press.Click += _ =>
        {
            if (wasTool) t.Picker.Pressed();
        };
        // Choosing the pen puts the stamps away.
        t.Pen.ValueChanged += on =>
        {
            if (on) t.Picker.Close();
        };
        panel.Owner.SetActive(false);
    }

    /// <summary>One swatch for each colour offered, one of them lit: the colour the next annotation takes.</summary>
    private static void BuildColours(SceneObject bar, AnnotationTools t)
    {
        var swatches = new SceneObject("Colours", bar);
        var group = swatches.AddComponent<ToggleGroup>();
        // A colour not offered here (a participant's own, the one a tool remembers) lights no swatch.
        group.AllowSwitchOff = true;
        var colours = AnnotationTools.Colours;
        (t.ColourToggles, t.ColourPickers) = (new Toggle[colours.Length], new UiEventColorClass[colours.Length]);
        for (var i = 0; i < colours.Length; i++)
        {
            var obj = new SceneObject("Colour " + (i + 1), bar);
            ScreenKit.Place(obj, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(FirstColourAt + i * ColourStep, ToolRow), new Vector2(32, 32));
            var ring = obj.AddComponent<Image>();
            (ring.Sprite, ring.Color) = (UiArt.Circle, ControlColor);
            var lit = ScreenKit.Icon(obj, "On", UiArt.Circle, new Vector2(32, 32), UiShell.Accent);
            var paint = ScreenKit.Icon(obj, "Paint", UiArt.Circle, new Vector2(22, 22), Color.White);
            var toggle = obj.AddComponent<Toggle>();
            (toggle.Graphic, lit.Enabled) = (lit, false);
            var picker = obj.AddComponent<UiEventColorClass>();
            (picker.symbolColor, picker.paint) = (colours[i], paint);
            toggle.ValueChanged += picker.triggerColorChangedFunction;
            toggle.Group = group;
            (t.ColourToggles[i], t.ColourPickers[i]) = (toggle, picker);
        }
        swatches.AddComponent<ColourTogglesFollowTheColour>().toggles = t.ColourToggles.Zip(colours).ToArray();
    }

    /// <summary>The erase button: a click undoes the last annotation, holding it fills its ring and clears them all.</summary>
    private static void BuildErase(SceneObject bar, AnnotationTools t)
    {
        var obj = new SceneObject("Erase", bar);
        ScreenKit.Place(obj, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(EraseAt, ToolRow), new Vector2(34, 34));
        var image = obj.AddComponent<Image>();
        (image.Sprite, image.Color) = (UiArt.Circle, ControlColor);
        var fill = ScreenKit.Icon(obj, "Hold", UiArt.Circle, new Vector2(34, 34), ScreenKit.Bad);
        (fill.Type, fill.FillAmount) = (ImageType.Filled, 0);
        ScreenKit.Icon(obj, "Icon", ScreenKit.Sprite(UiArt.Eraser), new Vector2(22, 22), Color.White);
        // The hold's hint stands clear above the button and the pointer on it, over the picture and the bar.
        var tip = ScreenKit.Panel(obj, "Hold hint", new Vector2(0.5f, 1), new Vector2(0, 44), new Vector2(190, 32), UiShell.Accent);
        tip.Owner.GetComponent<Image>()!.RaycastTarget = false;
        ScreenKit.Layer(tip.Owner, ScreenKit.Layers.Menus);
        ScreenKit.SingleLine(tip.Owner, "Text", "Hold to clear all", TypeScale.Body, TextAnchor.MiddleCenter);
        tip.Owner.SetActive(false);
        t.Erase = obj.AddComponent<UiEventFlushClass>();
        (t.Erase.timerImage, t.Erase.tooltip) = (fill, tip.Owner);
        t.EraseButton = obj.AddComponent<EventTrigger>();
        t.EraseButton.PointerDown += _ => t.Erase.TriggerWaitForFlushAll();
        t.EraseButton.PointerUp += _ => t.Erase.Flush();
    }

    /// <summary>
    /// The speaker's mute and push-to-talk switches; while push-to-talk is on, the talk button stands beside them
    /// (held, or the "v" key held, the microphone reaches the call).
    /// </summary>
    private static void BuildAudioSwitches(SceneObject bar, MainScene scene, Screens s)
    {
        var (t, audio) = (s.Tools, s.Panels.Audio);
        t.MuteSpeaker = RowToggle(bar, "Mute speaker", UiArt.SpeakerOff, SpeakerAt);
        t.MuteSpeaker.ValueChanged += _ => audio.InvertSpeaker();
        t.PushToTalk = RowToggle(bar, "Push to talk", UiArt.Microphone, PushToTalkAt);
        t.PushToTalk.ValueChanged += _ => audio.InvertPushToTalk();

        // The talk button keeps its own canvas over the screens, so that the "v" key works outside a call too;
        // it stands on the call bar's row.
        var button = scene.Speak.Owner;
        ScreenKit.Place(button, new Vector2(CallBarAnchor, 0), new Vector2(CallBarAnchor, 0), new Vector2(0.5f, 0.5f), new Vector2(CallBarOffset + TalkAt, CallBarBottom + ToolRow), new Vector2(92, 32));
        var look = ScreenKit.Panel(button, "Talk", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(92, 32), UiShell.Accent);
        ScreenKit.SingleLine(look.Owner, "Text", "Talk (V)", TypeScale.Caption, TextAnchor.MiddleCenter);
        scene.Speak.tooltip!.SetParent(look.Owner); // the talking look covers the button
        if (scene.Speak.tooltip.GetComponentInChildren<Label>(true) is { } talking) (talking.FontSize, talking.Wrap, talking.Overflow) = (TypeScale.Caption, false, TextOverflow.Ellipsis);
        t.TalkButton = look.Owner;
        var follow = bar.AddComponent<AudioSwitchesFollowTheAudio>();
        (follow.audio, follow.muteSpeaker, follow.pushToTalk, follow.talkButton) = (audio, t.MuteSpeaker, t.PushToTalk, t.TalkButton);
        audio.showPushToTalkButton = audio.hidePushToTalkButton = follow.ShowTalkButton;
        follow.ShowTalkButton();
    }

    private static (Toggle, UiEventSymbolClass) ToolToggle(SceneObject bar, string name, Engine.Rendering.Texture2D icon, Vector2 at)
    {
        var toggle = RoundToggle(bar, name, icon, at + new Vector2(0, ButtonRow), ToolDiameter);
        var tool = toggle.Owner.AddComponent<UiEventSymbolClass>();
        tool.toggle = toggle;
        toggle.ValueChanged += tool.triggerSymbolChangedFunction;
        return (toggle, tool);
    }

    private static Button RowButton(SceneObject bar, string name, Engine.Rendering.Texture2D icon, float x) =>
        ScreenKit.RoundButton(bar, name, new Vector2(0.5f, 0), new Vector2(x, ToolRow), 34, ControlColor, ScreenKit.Sprite(icon)).Button;

    private static Toggle RowToggle(SceneObject bar, string name, Engine.Rendering.Texture2D icon, float x) =>
        RoundToggle(bar, name, icon, new Vector2(x, ToolRow), 34);

    /// <summary>A round toggle with a white icon, its disc lit in the accent colour while it is on.</summary>
    private static Toggle RoundToggle(SceneObject bar, string name, Engine.Rendering.Texture2D icon, Vector2 at, float diameter)
    {
        var obj = new SceneObject(name, bar);
        ScreenKit.Place(obj, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), at, new Vector2(diameter, diameter));
        var image = obj.AddComponent<Image>();
        (image.Sprite, image.Color) = (UiArt.Circle, ControlColor);
        var lit = ScreenKit.Icon(obj, "On", UiArt.Circle, new Vector2(diameter, diameter), UiShell.Accent);
        ScreenKit.Icon(obj, "Icon", ScreenKit.Sprite(icon), new Vector2(diameter * 0.52f, diameter * 0.52f), Color.White);
        var toggle = obj.AddComponent<Toggle>();
        toggle.Graphic = lit;
        lit.Enabled = false;
        return toggle;
    }
}
