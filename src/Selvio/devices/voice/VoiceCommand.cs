using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

/// <summary>
/// A control that can be spoken to: its label's text is its word, registered in one dictionary of words
/// to controls. The glasses' speech service hands a recognised word to <see cref="CallBack"/>, which
/// activates every visible control of that word: by its scene-bound action, else by a virtual-cursor
/// click on its centre. Words are registered only on RealWear glasses (or with their debug switch). Runs
/// after the ordinary components, so the labels hold their texts when the words are read.
/// </summary>
public class VoiceCommand : VoiceCommandTooltip
{
    public string? voiceCommand;
    public Toggle? toggle;
    public InputField? inputField;
    public Button? button;
    public EventTrigger? trigger;
    public Dropdown? dropDown;
    public RectTransform? elementRect;
    public static List<VoiceCommand> voiceCommands = new();

    // Where each live element stands in voiceCommands: every button of every list row is one, and a list of
    // thousands of rows is made and cleared without searching the whole list for each.
    private static readonly Dictionary<VoiceCommand, int> Slots = new(ReferenceEqualityComparer.Instance);

    private static void Enlist(VoiceCommand command)
    {
        if (Slots.Count != voiceCommands.Count) Reindex();
        if (Slots.ContainsKey(command)) return;
        Slots[command] = voiceCommands.Count;
        voiceCommands.Add(command);
    }

    /// <summary>Takes the element out in constant time: the last one takes its place (the order means nothing).</summary>
    private static void Delist(VoiceCommand command)
    {
        if (Slots.Count != voiceCommands.Count) Reindex();
        if (!Slots.Remove(command, out var at)) return;
        var last = voiceCommands.Count - 1;
        if (at != last)
        {
            voiceCommands[at] = voiceCommands[last];
            Slots[voiceCommands[at]] = at;
        }
        voiceCommands.RemoveAt(last);
    }

    // The list is public: after a change made to it from outside, the places are read from it again.
    private static void Reindex()
    {
        Slots.Clear();
        for (var i = 0; i < voiceCommands.Count; i++) Slots.TryAdd(voiceCommands[i], i);
        if (Slots.Count == voiceCommands.Count) return;
        var distinct = voiceCommands.Distinct().ToList();
        voiceCommands.Clear();
        voiceCommands.AddRange(distinct);
        Reindex();
    }
    public bool alwaysEnable;
    public UiEvent action = new();
    public VoiceCommandSelectableRoot? selectable;
    public List<VoiceCommand>? commands;
    public static Dictionary<string, List<VoiceCommand>> commandsDict = new(StringComparer.Ordinal);

    public override int ExecutionOrder => 1;

    protected override void OnCreate()
    {
        Enlist(this);
    }

    protected override void OnStart()
    {
        selectable ??= Ancestor<VoiceCommandSelectableRoot>(Owner);
        InitializeVoiceCommand();
    }

    protected override void OnDestroyed()
    {
        commands?.Remove(this);
        Delist(this);
    }

    public virtual void InitializeVoiceCommand()
    {
        Enlist(this);
        if (Settings.instance?.userSettings?.showTooltips == true) ShowTooltip();
        else HideTooltip();
        if (commandName != null) voiceCommand = commandName.Text;
        button ??= Ancestor<Button>(Owner);
        toggle ??= Ancestor<Toggle>(Owner);
        inputField ??= Ancestor<InputField>(Owner);
        trigger ??= Ancestor<EventTrigger>(Owner);
        if (RealWear.disabled && Settings.instance?.debugRealwear != true) return;
        if (dropDown != null)
        {
            foreach (var option in dropDown.Options) Register(option);
        }
        else if (!string.IsNullOrEmpty(voiceCommand)) Register(voiceCommand);
        else return;
        ShowBadge(dropDown == null ? voiceCommand! : string.Join(" | ", dropDown.Options));
    }

    /// <summary>The word badge centred above the control, made when the control first registers a word.</summary>
    private void ShowBadge(string words)
    {
        if (tooltip == null)
        {
            tooltip = new SceneObject("Voice command", Owner);
            ScreenKit.Place(tooltip, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(160, 22));
            var back = tooltip.AddComponent<Image>();
            (back.Sprite, back.Type, back.Color, back.RaycastTarget) = (UiArt.RoundedPanel, ImageType.Sliced, new Color(0f, 0f, 0f, 0.75f), false);
            ScreenKit.SingleLine(tooltip, "Word", words, TypeScale.Caption, TextAnchor.MiddleCenter, Color.White);
        }
        else if (tooltip.GetComponentInChildren<Label>() is { } word) word.Text = words;
        if (Settings.instance?.userSettings?.showTooltips == true) ShowTooltip();
        else HideTooltip();
    }

    /// <summary>The dictionary's key of a word: letters, digits and blanks kept, letter case too.</summary>
    public static string Key(string word)
    {
        var key = new StringBuilder(word.Length);
        foreach (var c in word)
            if (char.IsLetterOrDigit(c) || c == ' ') key.Append(c);
        return key.ToString();
    }

    private void Register(string word)
    {
        var key = Key(word);
        if (!commandsDict.TryGetValue(key, out var list)) commandsDict[key] = list = new List<VoiceCommand>();
        list.Add(this);
        commands = list;
    }

    /// <summary>Registers every live element again: after a language change their labels say new words.</summary>
    public static void RefreshAll()
    {
        var copy = voiceCommands.ToArray();
        voiceCommands.Clear();
        Slots.Clear();
        commandsDict.Clear();
        foreach (var command in copy)
            if (command != null && !command.IsDestroyed) command.InitializeVoiceCommand();
    }

    /// <summary>A word the speech service recognised: every visible element of it acts, in this frame.</summary>
    public static void CallBack(string word)
    {
        if (!commandsDict.TryGetValue(word, out var list)) return;
        foreach (var command in list.ToArray())
        {
            if (command == null || command.IsDestroyed || !command.IsVisible()) continue;
            if (command.action.ListenerCount > 0)
            {
                command.action.Invoke();
                continue;
            }
            command.ClickCentre();
        }
    }

    /// <summary>Plays the badge of every registered element, so the user sees what can be said.</summary>
    public void Help()
    {
        foreach (var list in commandsDict.Values)
            foreach (var command in list)
                if (command != null && !command.IsDestroyed) command.PlayAnimation();
    }

    /// <summary>Under a panel whose toggle is off: never; otherwise always-enabled, or active and in view.</summary>
    public bool IsVisible()
    {
        if (selectable?.toggle is { IsOn: false }) return false;
        if (alwaysEnable) return true;
        return IsActiveAndEnabled && InView();
    }

    private bool InView()
    {
        if (tooltip == null) return true;
        var (rect, _) = UiLayout.ScreenRectOf(tooltip);
        var x = (rect.X + rect.Width / 2) / Math.Max(1, Screen.Width);
        var y = (rect.Y + rect.Height / 2) / Math.Max(1, Screen.Height);
        return x is >= 0 and < 1.2f && y is >= 0 and < 1.2f;
    }

    /// <summary>A virtual-cursor click 3 pixels left of the element's centre, kept on the screen.</summary>
    private void ClickCentre()
    {
        elementRect ??= GetComponent<RectTransform>() ?? Ancestor<RectTransform>(Owner);
        if (elementRect == null) return;
        var (rect, _) = UiLayout.ScreenRectOf(elementRect.Owner);
        var x = Math.Clamp(rect.X + rect.Width / 2 - 3, 0, Screen.Width);
        var y = Math.Clamp(rect.Y + rect.Height / 2, 0, Screen.Height);
        UiEventTapDetectionClass.mousePosition = new Vector3(x, y, 0);
        VirtualCursor.instance?.Click();
    }

    private static T? Ancestor<T>(SceneObject? start) where T : Component
    {
        for (var node = start; node != null; node = node.Parent)
            if (node.GetComponent<T>() is { } found) return found;
        return null;
    }
}
