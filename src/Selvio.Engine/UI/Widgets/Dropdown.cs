using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A choice among text options. Clicking (or submitting) it opens a list of the options below it (above it
/// when the room below is short), with a blocker behind that closes it when clicked outside. The list sits
/// on a canvas of its own, sorted above every canvas shown when it opens, so no panel covers it; inside a
/// dialog it hangs under the dialog, so the modal layer still takes it. A list
/// longer than <see cref="MaxListHeight"/> scrolls, with a scroll bar, and opens with the chosen option in
/// view. While it is open, Up and Down (or the pointer) move a highlight, Enter picks the highlighted option, Escape closes;
/// a <see cref="Filterable"/> list narrows to the options that match the typed text, those that begin with
/// it (their text or one of their <see cref="OptionKeys"/>) first, then those that hold it anywhere. Picking
/// an option sets <see cref="Value"/>, shows it in <see cref="CaptionText"/> and closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, IUpdateSelectedHandler
{
    private int _value;
    private SceneObject? _canvas;
    private ScrollRect? _scroll;
    private RectTransform? _content;
    private Label? _filterLabel;
    private readonly List<SceneObject> _rows = new();
    private readonly List<int> _shown = new();
    private string _filter = "";
    private int _highlight = -1;
    private Vector2Int _openedAt;

    public List<string> Options { get; set; } = new();

    /// <summary>
    /// Further texts per option (by index) that the filter matches as it matches the option's text: a
    /// country's calling code beside a row that reads "+49 Germany". Missing entries mean none.
    /// </summary>
    public List<string[]> OptionKeys { get; set; } = new();

    public Label? CaptionText { get; set; }
    public float ItemHeight { get; set; } = 36f;
    public float FontSize { get; set; } = 18f;

    /// <summary>Room for the row's decoration (a flag) left of its text, in canvas units.</summary>
    public float ItemTextInset { get; set; } = 10f;

    /// <summary>The list's height when its rows need more, in canvas units; it then scrolls.</summary>
    public float MaxListHeight { get; set; } = 300f;

    public float ScrollbarWidth { get; set; } = 10f;

    /// <summary>Typed text narrows the open list; the text shows in a line above the rows.</summary>
    public bool Filterable { get; set; }

    /// <summary>What the filter line reads before anything is typed.</summary>
    public string FilterPlaceholder { get; set; } = "Type to filter";

    public Color ListColor { get; set; } = new(0.97f, 0.97f, 0.97f);
    public Color ItemTextColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    public Color SelectedItemColor { get; set; } = new(0.8f, 0.88f, 1f);
    public Color HighlightedItemColor { get; set; } = new(0.62f, 0.76f, 0.98f);
    public Color FilterColor { get; set; } = new(0.9f, 0.9f, 0.92f);
    public Color PlaceholderColor { get; set; } = new(0.45f, 0.45f, 0.5f);
    public Color ScrollbarTrackColor { get; set; } = new(0.88f, 0.88f, 0.9f);
    public Color ScrollbarHandleColor { get; set; } = new(0.55f, 0.56f, 0.6f);

    /// <summary>Runs for each row as the list builds it, with the option's index: a screen adds its flag or icon here.</summary>
    public event Action<int, SceneObject>? RowBuilt;

    public UiEvent<int> OnValueChanged { get; set; } = new();

    public bool IsExpanded => _canvas != null;

    /// <summary>The options the open list shows, top first (all of them while nothing is typed).</summary>
    public IReadOnlyList<int> ShownOptions => _shown;

    /// <summary>The option Enter would pick: the chosen one when the list opens, the first match once text is typed; -1 for none.</summary>
    public int HighlightedOption => _highlight >= 0 && _highlight < _shown.Count ? _shown[_highlight] : -1;

    public string FilterText => _filter;

    /// <summary>The open list's scroll view.</summary>
    public ScrollRect? ListScroll => _scroll;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Text = _value >= 0 && _value < Options.Count ? Options[_value] : "";
    }

    public void OnPointerClick(PointerEventData eventData) => Toggle();

    public void OnSubmit() => Toggle();

    private void Toggle()
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        // Under the dialog the dropdown sits in, if any, so the list belongs to the modal layer; else under the root canvas.
        var parent = ListParent();
        var (area, areaScale) = UiLayout.ScreenRectOf(parent);
        var scale = areaScale.Y <= 0 ? 1f : areaScale.Y;
        var own = UiLayout.ScreenRectOf(Owner).Rect;
        own = own with { X = own.X - area.X, Y = own.Y - area.Y };
        _openedAt = new Vector2Int(Screen.Width, Screen.Height);

        _canvas = new SceneObject("Dropdown list canvas", parent);
        _canvas.AddComponent<RectTransform>().Stretch();
        var canvas = _canvas.AddComponent<Canvas>();
        (canvas.OverrideSorting, canvas.SortOrder) = (true, TopSortOrder() + 1);

        var blocker = new SceneObject("Dropdown blocker", _canvas);
        blocker.AddComponent<RectTransform>().Stretch();
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<EventTrigger>().Click += _ => Hide();

        // Below the control, or above it when that has more room than the rows need below.
        var filterHeight = Filterable ? ItemHeight : 0f;
        var wanted = filterHeight + MathF.Min(ItemHeight * Options.Count, MaxListHeight);
        var below = own.YMin / scale;
        var above = (area.Height - own.YMax) / scale;
        var down = wanted <= below || below >= above;
        var height = MathF.Min(wanted, MathF.Max(down ? below : above, filterHeight + ItemHeight));

        var list = new SceneObject("Dropdown list", _canvas);
        var rect = list.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0, down ? 1 : 0);
        rect.AnchoredPosition = new Vector2(own.XMin, down ? own.YMin : own.YMax) / scale;
        rect.SizeDelta = new Vector2(own.Width / scale, height);
        list.AddComponent<Image>().Color = ListColor;

        if (Filterable) _filterLabel = FilterLine(list);
        var viewport = new SceneObject("Viewport", list);
        var viewRect = viewport.AddComponent<RectTransform>();
        viewRect.Stretch();
        viewRect.OffsetMax = new Vector2(0, -filterHeight);
        viewport.AddComponent<Image>().Color = Color.Clear;
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        _scroll = viewport.AddComponent<ScrollRect>();
        var content = new SceneObject("Content", viewport);
        _content = content.AddComponent<RectTransform>();
        (_content.AnchorMin, _content.AnchorMax, _content.Pivot) = (new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        _scroll.Content = _content;
        for (var i = 0; i < Options.Count; i++) _rows.Add(Row(content, i));
        // Over the rows' right ends, drawn after them.
        Scrollbar.Create(_scroll, ScrollbarAxis.Vertical, ScrollbarWidth, ScrollbarTrackColor, ScrollbarHandleColor);

        _filter = "";
        ApplyFilter();
        _highlight = _shown.IndexOf(_value);
        Paint();
        BringIntoView(_highlight, centre: true);
        Select();
    }

    public void Hide()
    {
        if (_canvas != null) SceneObject.Destroy(_canvas);
        _canvas = null;
        _scroll = null;
        _content = null;
        _filterLabel = null;
        _rows.Clear();
        _shown.Clear();
        _filter = "";
        _highlight = -1;
    }

    public bool OnUpdateSelected()
    {
        if (!IsExpanded || !IsInteractable()) return false;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Hide();
            return true;
        }
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            // Tab leaves the control: the list closes and the focus moves on.
            Hide();
            return false;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            var picked = HighlightedOption;
            Hide();
            if (picked >= 0) Value = picked;
            return true;
        }
        if (Input.GetKeyDown(KeyCode.DownArrow)) MoveHighlight(+1);
        if (Input.GetKeyDown(KeyCode.UpArrow)) MoveHighlight(-1);
        if (Filterable) Type();
        return true;
    }

    /// <summary>While the list is open the keys stay with the dropdown, whatever in the list the pointer pressed.</summary>
    protected internal override void OnUpdate()
    {
        if (!IsExpanded) return;
        if (Screen.Width != _openedAt.X || Screen.Height != _openedAt.Y)
        {
            // Placed for the old window size: close rather than hang in the wrong place.
            Hide();
            return;
        }
        if (EventSystem.Current is not { } events) return;
        // A dialog that opens over the dropdown takes the screen: the list, sorted above every canvas, would
        // stand over it, so it closes.
        if (events.Modal is { } modal && !modal.Contains(Owner))
        {
            Hide();
            return;
        }
        if (events.CurrentSelected != Owner) Select();
        // The highlight follows the pointer when it moves over a row, and stays where the keys put it otherwise.
        var pointer = events.MousePointer;
        if (pointer.Delta == Vector2.Zero || pointer.CurrentRaycast is not { } hit) return;
        var option = _rows.IndexOf(hit.Owner);
        var k = option < 0 ? -1 : _shown.IndexOf(option);
        if (k < 0 || k == _highlight) return;
        _highlight = k;
        Paint();
    }

    protected internal override void OnDeactivate() => Hide();

    protected internal override void OnDestroyed() => Hide();

    private void Type()
    {
        var before = _filter;
        // The frame's keys in order when the source gives them, so "4", Backspace, "9" in one frame leaves "9".
        var keys = Input.TypedKeys;
        if (keys.Length == 0)
        {
            if (Input.GetKeyDown(KeyCode.Backspace)) keys = "\b";
            keys += Input.InputString;
        }
        foreach (var c in keys)
        {
            if (c == '\b') _filter = _filter.Length > 0 ? _filter[..^1] : _filter;
            else if (!char.IsControl(c)) _filter += c;
        }
        if (_filter == before) return;
        ApplyFilter();
        _highlight = _filter.Length == 0 ? _shown.IndexOf(_value) : _shown.Count > 0 ? 0 : -1;
        Paint();
        if (_scroll != null) _scroll.VerticalNormalizedPosition = 1f;
        BringIntoView(_highlight, centre: false);
    }

    private void MoveHighlight(int step)
    {
        if (_shown.Count == 0) return;
        _highlight = _highlight < 0 ? 0 : Math.Clamp(_highlight + step, 0, _shown.Count - 1);
        Paint();
        BringIntoView(_highlight, centre: false);
    }

    /// <summary>
    /// Fills <see cref="ShownOptions"/> for the typed text and lays the rows out in that order: with no text
    /// every option in order; otherwise the options whose text or a key begins with it, then the ones that
    /// hold it elsewhere, each group in option order, ignoring letter case.
    /// </summary>
    private void ApplyFilter()
    {
        _shown.Clear();
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < Options.Count; i++)
                if (Rank(i) == pass) _shown.Add(i);
        foreach (var row in _rows) row.SetActive(false);
        for (var k = 0; k < _shown.Count; k++)
        {
            var row = _rows[_shown[k]];
            row.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -k * ItemHeight);
            row.SetActive(true);
        }
        if (_content != null) _content.SizeDelta = new Vector2(0, _shown.Count * ItemHeight);
        _scroll?.RefreshScrollbars();
        if (_filterLabel != null)
        {
            _filterLabel.Text = _filter.Length == 0 ? FilterPlaceholder : _filter;
            _filterLabel.Translated = _filter.Length == 0;
            _filterLabel.Color = _filter.Length == 0 ? PlaceholderColor : ItemTextColor;
        }
    }

    /// <summary>0 when option <paramref name="index"/> begins with the filter, 1 when it holds it elsewhere, -1 when it does not match.</summary>
    private int Rank(int index)
    {
        if (_filter.Length == 0) return 0;
        var keys = index < OptionKeys.Count ? OptionKeys[index] : null;
        if (Options[index].StartsWith(_filter, StringComparison.OrdinalIgnoreCase)) return 0;
        if (keys != null)
            foreach (var key in keys)
                if (key.StartsWith(_filter, StringComparison.OrdinalIgnoreCase)) return 0;
        if (Options[index].Contains(_filter, StringComparison.OrdinalIgnoreCase)) return 1;
        if (keys != null)
            foreach (var key in keys)
                if (key.Contains(_filter, StringComparison.OrdinalIgnoreCase)) return 1;
        return -1;
    }

    /// <summary>Scrolls the least that shows shown row <paramref name="k"/> whole, or, when it is out of view, puts it in the middle of the view.</summary>
    private void BringIntoView(int k, bool centre)
    {
        if (_scroll == null || k < 0) return;
        var view = UiLayout.ScreenRectOf(_scroll.Owner);
        var viewHeight = view.Scale.Y == 0 ? 0 : view.Rect.Height / view.Scale.Y;
        var offset = _scroll.VerticalNormalizedPosition;
        var overflow = MathF.Max(0, _shown.Count * ItemHeight - viewHeight);
        if (overflow <= 0) return;
        var scrolled = (1f - offset) * overflow;
        var top = k * ItemHeight;
        var inView = top >= scrolled && top + ItemHeight <= scrolled + viewHeight;
        var target = inView ? scrolled
            : centre ? top - (viewHeight - ItemHeight) / 2
            : top < scrolled ? top
            : top + ItemHeight > scrolled + viewHeight ? top + ItemHeight - viewHeight
            : scrolled;
        _scroll.MoveContent(new Vector2(0, target - scrolled));
    }

    private void Paint()
    {
        for (var k = 0; k < _shown.Count; k++)
        {
            var option = _shown[k];
            _rows[option].GetComponent<Image>()!.Color = k == _highlight ? HighlightedItemColor : option == _value ? SelectedItemColor : ListColor;
        }
    }

    private SceneObject Row(SceneObject content, int index)
    {
        var item = new SceneObject("Item " + index, content);
        var rect = item.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        rect.SizeDelta = new Vector2(0, ItemHeight);
        item.AddComponent<Image>().Color = ListColor;
        item.AddComponent<EventTrigger>().Click += _ =>
        {
            Hide();
            Value = index;
        };
        var label = TextLine(item, Options[index], ItemTextInset);
        label.Color = ItemTextColor;
        RowBuilt?.Invoke(index, item);
        return item;
    }

    private Label FilterLine(SceneObject list)
    {
        var line = new SceneObject("Filter", list);
        var rect = line.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        rect.SizeDelta = new Vector2(0, ItemHeight);
        line.AddComponent<Image>().Color = FilterColor;
        return TextLine(line, "", 10f);
    }

    private Label TextLine(SceneObject parent, string text, float inset)
    {
        var obj = new SceneObject("Text", parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.Stretch();
        rect.OffsetMin = new Vector2(inset, 0);
        rect.OffsetMax = new Vector2(-ScrollbarWidth, 0);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = FontSize;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Wrap = false;
        // A long option ends in an ellipsis before the scroll bar rather than running under it.
        label.Overflow = TextOverflow.Ellipsis;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>The highest sort order among the canvases drawn by their own order now (root canvases and those that override it).</summary>
    private static int TopSortOrder()
    {
        var top = 0;
        var components = Scene.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Canvas { IsActiveAndEnabled: true } canvas && (canvas.OverrideSorting || canvas.IsRootCanvas)) top = Math.Max(top, canvas.SortOrder);
        return top;
    }

    /// <summary>The nearest dialog's object above the dropdown, else its root canvas's object.</summary>
    private SceneObject ListParent()
    {
        SceneObject? root = null;
        for (var node = Owner; node != null; node = node.Parent)
        {
            if (node.GetComponent<Dialog>() != null) return node;
            if (node.GetComponent<Canvas>() != null) root = node;
        }
        return root ?? throw new InvalidOperationException("a dropdown needs a canvas above it");
    }

    private void Set(int value, bool notify)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        var changed = value != _value;
        _value = value;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private readonly record struct Vector2Int(int X, int Y);
}
