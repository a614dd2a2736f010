using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A choice among text options. Clicking (or submitting) it opens a list of the options below it, on top
/// of everything on its canvas, with a blocker behind that closes it when clicked outside. Picking an
/// option sets <see cref="Value"/>, shows the option in <see cref="CaptionText"/> and closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    private int _value;
    private SceneObject? _list, _blocker;

    public List<string> Options { get; set; } = new();
    public Label? CaptionText { get; set; }
    public float ItemHeight { get; set; } = 36f;
    public float FontSize { get; set; } = 18f;
    public Color ListColor { get; set; } = new(0.97f, 0.97f, 0.97f);
    public Color ItemTextColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    public Color SelectedItemColor { get; set; } = new(0.8f, 0.88f, 1f);

    public UiEvent<int> OnValueChanged { get; set; } = new();

    public bool IsExpanded => _list != null;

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
        var root = RootCanvas();
        var canvas = root.GetComponent<Canvas>()!;
        var scale = canvas.ScaleFactor <= 0 ? 1f : canvas.ScaleFactor;
        var own = UiLayout.ScreenRectOf(Owner).Rect;

        _blocker = new SceneObject("Dropdown blocker", root);
        _blocker.AddComponent<RectTransform>().Stretch();
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<EventTrigger>().Click += _ => Hide();

        _list = new SceneObject("Dropdown list", root);
        var rect = _list.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(own.XMin, own.YMin) / scale;
        rect.SizeDelta = new Vector2(own.Width / scale, ItemHeight * Options.Count);
        _list.AddComponent<Image>().Color = ListColor;
        var column = _list.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = column.ChildForceExpandWidth = true;
        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var item = new SceneObject("Item " + i, _list);
            item.AddComponent<RectTransform>().SizeDelta = new Vector2(0, ItemHeight);
            item.AddComponent<Image>().Color = i == _value ? SelectedItemColor : ListColor;
            item.AddComponent<Button>().Clicked += () =>
            {
                Value = index;
                Hide();
            };
            var text = new SceneObject("Text", item);
            var textRect = text.AddComponent<RectTransform>();
            textRect.Stretch();
            textRect.OffsetMin = new Vector2(10, 0);
            var label = text.AddComponent<Label>();
            label.Text = Options[i];
            label.FontSize = FontSize;
            label.Color = ItemTextColor;
            label.Alignment = TextAnchor.MiddleLeft;
            label.Wrap = false;
            label.RaycastTarget = false;
        }
    }

    public void Hide()
    {
        if (_list != null) SceneObject.Destroy(_list);
        if (_blocker != null) SceneObject.Destroy(_blocker);
        _list = _blocker = null;
    }

    protected internal override void OnDeactivate() => Hide();

    private SceneObject RootCanvas()
    {
        SceneObject? found = null;
        for (var node = Owner; node != null; node = node.Parent)
            if (node.GetComponent<Canvas>() != null) found = node;
        return found ?? throw new InvalidOperationException("a dropdown needs a canvas above it");
    }

    private void Set(int value, bool notify)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        var changed = value != _value;
        _value = value;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(value);
    }
}
