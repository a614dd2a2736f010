using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>What the device adaptations hold in the main scene.</summary>
public sealed class Devices
{
    public EpsonPlugin Epson = null!;
    public GoogleGlassPlugin GoogleGlass = null!;
    public MadGazePlugin MadGaze = null!;
    public OsterhoutPlugin Osterhout = null!;
    public RealWearPlugin RealWearPlugin = null!;
    public VuzixPlugin Vuzix = null!;
    public RealWear RealWear = null!;
    public SmartglassScreenDimming Dimming = null!;
    public PushNotification Push = null!;
    public Hotkey MuteHotkey = null!, HangUpHotkey = null!;
    public QuickContactsView QuickContacts = null!;
    public Button Help = null!;
    public readonly List<VoiceCommand> VoiceCommands = new();
}

/// <summary>
/// Puts the device adaptations into the main scene: the smart-glasses plug-ins (each decides from the
/// device model whether it stays), the RealWear behaviour they switch on, the screen dimming with its undo
/// overlay, the push bridge, a spoken word for every labelled control, and the call bar's hotkeys.
/// </summary>
public static class DevicesWiring
{
    public static readonly KeyCode[] MuteKeys = [KeyCode.LeftControl, KeyCode.M];
    public static readonly KeyCode[] HangUpKeys = [KeyCode.LeftControl, KeyCode.E];

    public static Devices Build(SceneObject ui, MainScene s)
    {
        var d = new Devices();
        var devices = new SceneObject("Devices", s.Root);
        devices.AddComponent<HighlightAnimation>();
        d.Push = devices.AddComponent<PushNotification>();
        d.Push.loginManager = s.Login;

        var plugins = new SceneObject("Plugins", devices);
        plugins.AddComponent<PluginSelector>();
        var realWear = new SceneObject("RealWear", devices);
        realWear.SetActive(false);
        d.RealWear = realWear.AddComponent<RealWear>();
        d.RealWear.enableQuickContacts = true;
        var cursor = s.Shell.Cursor;
        d.Epson = Plugin<EpsonPlugin>(plugins);
        d.GoogleGlass = Plugin<GoogleGlassPlugin>(plugins);
        d.GoogleGlass.virtualCursor = cursor;
        d.MadGaze = Plugin<MadGazePlugin>(plugins);
        d.MadGaze.virtualCursor = cursor;
        d.Osterhout = Plugin<OsterhoutPlugin>(plugins);
        d.RealWearPlugin = Plugin<RealWearPlugin>(plugins);
        (d.RealWearPlugin.virtualCursor, d.RealWearPlugin.realWearPlugin) = (cursor, realWear);
        d.Vuzix = Plugin<VuzixPlugin>(plugins);
        d.Vuzix.virtualCursor = cursor;

        d.Dimming = Dimming(ui, s);
        d.QuickContacts = QuickContacts(ui, s, d);

        foreach (var control in Controls(ui).ToList())
            if (Words(control) is { } command) d.VoiceCommands.Add(command);
        // "Help" shows the badge of every word that can be said.
        var help = d.Help.Owner.GetComponent<VoiceCommand>()!;
        d.Help.Clicked += help.Help;

        d.MuteHotkey = HotkeyOn(s.Screens.Mute, MuteKeys);
        d.HangUpHotkey = HotkeyOn(s.Screens.HangUp, HangUpKeys);
        return d;
    }

    private static T Plugin<T>(SceneObject parent) where T : Component, new() =>
        new SceneObject(typeof(T).Name, parent).AddComponent<T>();

    /// <summary>The whole interface fades under one group; the undo overlay lies outside it, above everything.</summary>
    private static SmartglassScreenDimming Dimming(SceneObject ui, MainScene s)
    {
        var overlay = ScreenKit.Canvas(s.Root, "Dimmed screen", ScreenKit.Layers.Prompts + 10);
        var undo = overlay.AddComponent<CanvasGroup>();
        (undo.Alpha, undo.Interactable) = (0f, false);
        var cover = new SceneObject("Undo dimming", overlay);
        cover.AddComponent<RectTransform>().Stretch();
        cover.AddComponent<Image>().Color = Color.Black;
        var dimming = overlay.AddComponent<SmartglassScreenDimming>();
        cover.AddComponent<Button>().Clicked += dimming.ToggleDimming;
        dimming.screenDimmingGroup = ui.GetComponent<CanvasGroup>() ?? ui.AddComponent<CanvasGroup>();
        dimming.undoDimming = undo;
        dimming.mainCamera = s.Shell.MainCamera;
        dimming.defaultColor = s.Shell.MainCamera.BackgroundColor;
        return dimming;
    }

    /// <summary>
    /// The quick contacts: a strip under the home card, shown while the RealWear behaviour runs, with a button for
    /// each of the first contacts of the address book it collected and "Help" at its end.
    /// </summary>
    private static QuickContactsView QuickContacts(SceneObject ui, MainScene s, Devices d)
    {
        const int Places = 3;
        const float Width = 96, Gap = 8, HelpWidth = 72;
        var canvas = ScreenKit.Canvas(ui, "Quick contacts canvas", ScreenKit.Layers.Screens + 1);
        var strip = ScreenKit.Panel(canvas, "Quick contacts", Vector2.Zero, new Vector2(24, 111), new Vector2(400, 56), ScreenKit.Card);
        var view = canvas.AddComponent<QuickContactsView>();
        (view.realWear, view.strip, view.home) = (d.RealWear, strip.Owner, s.Screens.Status.home);
        (view.buttons, view.names) = (new Button[Places], new Label[Places]);
        for (var i = 0; i < Places; i++)
        {
            var place = i;
            var button = ScreenKit.TextButton(strip.Owner, "Quick contact " + (i + 1), "", new Vector2(0, 0.5f), new Vector2(Gap + i * (Width + Gap), 0), new Vector2(Width, 40), UiShell.Accent);
            button.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
            button.Clicked += () => view.Call(place);
            (view.buttons[i], view.names[i]) = (button, button.Owner.GetComponentInChildren<Label>(true)!);
            view.names[i].FontSize = TypeScale.Caption;
            button.Owner.SetActive(false);
        }
        d.Help = ScreenKit.TextButton(strip.Owner, "Help", "Help", new Vector2(1, 0.5f), new Vector2(-Gap, 0), new Vector2(HelpWidth, 40), new Color(0.3f, 0.33f, 0.4f));
        d.Help.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0.5f);
        strip.Owner.SetActive(false);
        return view;
    }

    /// <summary>Every button, toggle and dropdown of the interface, in tree order.</summary>
    private static IEnumerable<Selectable> Controls(SceneObject root)
    {
        foreach (var component in root.Components)
            if (component is Button or Toggle or Dropdown) yield return (Selectable)component;
        foreach (var child in root.Children)
            foreach (var control in Controls(child))
                yield return control;
    }

    /// <summary>A control with a caption can be spoken to by it; a dropdown by each of its options.</summary>
    private static VoiceCommand? Words(Selectable control)
    {
        var dropdown = control as Dropdown;
        var label = dropdown == null ? Caption(control.Owner) : null;
        if (label == null && dropdown == null) return null;
        var command = control.Owner.AddComponent<VoiceCommand>();
        (command.commandName, command.dropDown) = (label, dropdown);
        return command;
    }

    private static Label? Caption(SceneObject obj)
    {
        if (obj.GetComponent<Label>() is { } own) return own;
        foreach (var child in obj.Children)
        {
            // A control inside another one speaks for itself.
            if (child.GetComponent<Selectable>() != null) continue;
            if (Caption(child) is { } found) return found;
        }
        return null;
    }

    private static Hotkey HotkeyOn(Button button, KeyCode[] keys)
    {
        var hotkey = button.Owner.AddComponent<Hotkey>();
        (hotkey.hotkey, hotkey.button) = ((KeyCode[])keys.Clone(), button);
        return hotkey;
    }
}
