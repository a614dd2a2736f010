using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A segmented control: a row of tabs of which exactly one is chosen. Each tab is a button (a click, or
/// Enter and Space while it has the focus, chooses it) and may own a page, which is active only while its
/// tab is chosen. The chosen tab takes <see cref="SelectedColor"/>, the others <see cref="NormalColor"/>.
/// <see cref="OnValueChanged"/> reports a change of choice by the user or through <see cref="SelectedIndex"/>,
/// never through <see cref="SetSelectedIndexWithoutNotify"/>.
/// </summary>
public sealed class TabControl : Behaviour
{
    private readonly List<(Button Button, Image Fill, Label Text, SceneObject? Page)> _tabs = new();
    private int _selected = -1;

    public Color NormalColor { get; set; } = new(0.3f, 0.32f, 0.36f);
    public Color SelectedColor { get; set; } = new(0.2f, 0.55f, 0.95f);
    public Color TextColor { get; set; } = Color.White;
    public float FontSize { get; set; } = 16;
    public Rendering.Sprite? Sprite { get; set; }

    public UiEvent<int> OnValueChanged { get; set; } = new();

    public event Action<int> ValueChanged
    {
        add => OnValueChanged.AddListener(value);
        remove => OnValueChanged.RemoveListener(value);
    }

    public int Count => _tabs.Count;

    /// <summary>The chosen tab's index; -1 before the first tab is added.</summary>
    public int SelectedIndex
    {
        get => _selected;
        set => Select(value, notify: true);
    }

    public void SetSelectedIndexWithoutNotify(int index) => Select(index, notify: false);

    public Button TabButton(int index) => _tabs[index].Button;

    public string TabName(int index) => _tabs[index].Text.Text;

    /// <summary>
    /// Adds a tab named <paramref name="name"/> at the right end of the row (which its object lays out:
    /// give it a horizontal layout group), with the page it shows. The first tab added is chosen.
    /// </summary>
    public Button AddTab(string name, SceneObject? page = null)
    {
        var index = _tabs.Count;
        var tab = new SceneObject("Tab " + name, Owner);
        tab.AddComponent<RectTransform>();
        var fill = tab.AddComponent<Image>();
        fill.Sprite = Sprite;
        if (Sprite != null) fill.Type = ImageType.Sliced;
        var button = tab.AddComponent<Button>();
        button.Clicked += () => SelectedIndex = index;
        var textObject = new SceneObject("Text", tab);
        var textRect = textObject.AddComponent<RectTransform>();
        textRect.Stretch();
        (textRect.OffsetMin, textRect.OffsetMax) = (new Vector2(8, 0), new Vector2(-8, 0));
        var label = textObject.AddComponent<Label>();
        (label.Text, label.FontSize, label.Alignment, label.Color, label.Wrap, label.RaycastTarget) = (name, FontSize, TextAnchor.MiddleCenter, TextColor, false, false);
        label.Overflow = TextOverflow.Ellipsis;
        _tabs.Add((button, fill, label, page));
        if (_selected < 0) _selected = 0;
        Refresh();
        return button;
    }

    private void Select(int index, bool notify)
    {
        if (_tabs.Count == 0) return;
        index = Math.Clamp(index, 0, _tabs.Count - 1);
        if (index == _selected) return;
        _selected = index;
        Refresh();
        if (notify) OnValueChanged.Invoke(index);
    }

    private void Refresh()
    {
        for (var i = 0; i < _tabs.Count; i++)
        {
            var (_, fill, _, page) = _tabs[i];
            fill.Color = i == _selected ? SelectedColor : NormalColor;
            page?.SetActive(i == _selected);
        }
    }
}
