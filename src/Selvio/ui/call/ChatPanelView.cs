using Engine;
using Engine.UI;

/// <summary>
/// Shows the chat panel as the chat has it: the shown tab's text one line to a row (the peers' lines in their
/// own colour, the newest in view), the shown tab's button lit, and the call bar's chat toggle on while the
/// panel is open, whoever opened or closed it. It sits on the panel's canvas, which stays active while the panel
/// is closed.
/// </summary>
public sealed class ChatPanelView : Behaviour
{
    public ChatClient? chat;
    public UiMenu? menu;
    public Toggle? toggle;
    public RectTransform? rows;
    public ScrollRect? scroll;
    /// <summary>Shown while the tab has no text yet, one for each tab.</summary>
    public Label? empty;
    public string[] emptyTexts = [];
    /// <summary>The tab buttons' faces, in the order of the tabs.</summary>
    public Image[] tabFaces = [];
    public Color ownColor, peerColor, tabColor, shownTabColor;

    private string? _shownText;
    private ChatClient.CurrentTab _shownTab = (ChatClient.CurrentTab)(-1);
    private readonly List<Label> _lines = [];
    private bool _toEnd;

    /// <summary>The rows' texts as they show, for the panel's own checks.</summary>
    public IEnumerable<(string Text, bool Peer)> Lines => _lines.Where(l => l.Owner.ActiveSelf).Select(l => (l.Text, l.Color == peerColor));

    public bool Open => menu?.State == UiMenuModelState.Opened;

    protected override void OnUpdate()
    {
        var c = chat ?? throw new HookNotWiredException(nameof(ChatPanelView) + "." + nameof(chat));
        if (toggle != null && toggle.IsOn != Open) toggle.SetIsOnWithoutNotify(Open);
        for (var i = 0; i < tabFaces.Length; i++) tabFaces[i].Color = i == (int)c.tab ? shownTabColor : tabColor;
        if (_toEnd && scroll != null)
        {
            // The rows were laid out when the last frame was drawn: the newest line can be brought into view now.
            _toEnd = false;
            scroll.VerticalNormalizedPosition = 0;
        }
        if (ReferenceEquals(c.text, _shownText) && c.tab == _shownTab) return;
        Show(c.text, c.tab);
    }

    private void Show(string text, ChatClient.CurrentTab tab)
    {
        (_shownText, _shownTab) = (text, tab);
        var lines = text.Length == 0 ? [] : text.Split('\n');
        var size = tab == ChatClient.CurrentTab.Log ? TypeScale.Caption : TypeScale.Body;
        for (var i = 0; i < lines.Length; i++)
        {
            var label = i < _lines.Count ? _lines[i] : NewLine();
            var shown = ChatClient.Unmarked(lines[i].TrimEnd('\r'), out var peer);
            (label.Text, label.FontSize, label.Color) = (shown, size, peer ? peerColor : ownColor);
            label.Owner.SetActive(true);
        }
        for (var i = lines.Length; i < _lines.Count; i++) _lines[i].Owner.SetActive(false);
        if (empty != null)
        {
            empty.Text = (int)tab < emptyTexts.Length ? emptyTexts[(int)tab] : "";
            empty.Owner.SetActive(lines.Length == 0);
        }
        if (rows != null) LayoutRebuilder.ForceRebuildLayoutImmediate(rows);
        if (scroll != null) scroll.VerticalNormalizedPosition = 0;
        _toEnd = true;
    }

    private Label NewLine()
    {
        var parent = rows ?? throw new HookNotWiredException(nameof(ChatPanelView) + "." + nameof(rows));
        var obj = new SceneObject("Line " + _lines.Count, parent.Owner);
        obj.AddComponent<RectTransform>();
        var label = obj.AddComponent<Label>();
        (label.Wrap, label.Alignment, label.RaycastTarget) = (true, TextAnchor.UpperLeft, false);
        _lines.Add(label);
        return label;
    }
}
