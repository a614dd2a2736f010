using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// One frame of a screen of 200 widgets as the window host runs it: the engine's step (the event system and
/// the controls' own steps) and then the layout and draw-list build. The screen is a column of layout groups
/// at 1280 x 720: a tool bar of 11 buttons (each an image with an icon and a label), 20 settings rows (a
/// label, a toggle with its check mark and a slider with its fill), a text field, and a masked scroll view
/// with a scroll bar holding 42 rows (an icon, a label and a button with its label): 11 + 60 + 1 + 2 + 126
/// = 200 widgets. The pointer is the engine's input stand-in:
/// <list type="bullet">
/// <item><c>Away</c>: over no control, nothing changes from frame to frame (the steady state);</item>
/// <item><c>Resting</c>: resting on a tool-bar button, which shows its pointed-at state;</item>
/// <item><c>Crossing</c>: moving between two buttons every frame, so both are always fading between their
/// states and the event system raycasts every frame;</item>
/// <item><c>FieldFocused</c>: over no control, the text field holding the keyboard focus with its caret blinking.</item>
/// </list>
/// Every case should stay well under a millisecond and allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class UiScreenFrameBenchmarks
{
    public enum PointerCase { Away, Resting, Crossing, FieldFocused }

    private const double Frame = 1.0 / 60;
    private readonly UiDrawList _list = new();
    private readonly ManualInputSource _input = new();
    private EngineLoop _loop = null!;
    private Vector2 _first, _second;
    private Button _firstButton = null!;
    private InputField _field = null!;
    private int _frame;

    [ParamsAllValues]
    public PointerCase Pointer { get; set; }

    /// <summary>The widgets on the screen, counted as the summary above counts them.</summary>
    public int Widgets { get; private set; }

    [GlobalSetup]
    public void Build()
    {
        _loop = new EngineLoop(new ManualClock());
        Screen.SetSize(1280, 720);
        Engine.Input.SetSource(_input);
        new SceneObject("Event system").AddComponent<EventSystem>();
        var icon = Sprite.Create(new Texture2D(16, 16));
        var panel = Sprite.Create(new Texture2D(24, 24));
        panel.Border = new Vector4(8);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var screen = Child(canvas, "Screen", Vector2.Zero);
        screen.GetComponent<RectTransform>()!.Stretch();
        var column = screen.AddComponent<VerticalLayoutGroup>();
        (column.Spacing, column.Padding, column.ChildControlWidth, column.ChildForceExpandWidth) = (6, new RectOffset(12, 12, 12, 12), true, true);

        var toolbar = Row(screen, "Tool bar", 44);
        for (var i = 0; i < 11; i++)
        {
            var button = IconButton(toolbar, "Tool " + i, icon, panel, "Tool " + i);
            if (i == 0) (_first, _firstButton) = (Centre(button), button.GetComponent<Button>()!);
            if (i == 1) _second = Centre(button);
        }

        var settings = Child(screen, "Settings", new Vector2(0, 20 * 20 + 19 * 2));
        var settingsColumn = settings.AddComponent<VerticalLayoutGroup>();
        (settingsColumn.Spacing, settingsColumn.ChildControlWidth, settingsColumn.ChildForceExpandWidth) = (2, true, true);
        for (var i = 0; i < 20; i++)
        {
            var row = Row(settings, "Setting " + i, 20);
            Text(row, "Label", "Setting number " + i, new Vector2(240, 20));
            var toggle = Child(row, "Toggle", new Vector2(20, 20));
            toggle.AddComponent<Image>().Sprite = panel;
            var check = Child(toggle, "Check", new Vector2(14, 14));
            check.AddComponent<Image>().Sprite = icon;
            var toggleControl = toggle.AddComponent<Toggle>();
            toggleControl.Graphic = check.GetComponent<Image>();
            toggleControl.SetIsOnWithoutNotify(i % 2 == 0);
            var slider = Child(row, "Slider", new Vector2(300, 20));
            slider.AddComponent<Image>().Color = new Color(0.8f, 0.8f, 0.8f);
            var fill = Child(slider, "Fill", Vector2.Zero);
            fill.GetComponent<RectTransform>()!.Stretch();
            var fillImage = fill.AddComponent<Image>();
            (fillImage.Color, fillImage.Type) = (new Color(0.2f, 0.5f, 0.9f), ImageType.Filled);
            var sliderControl = slider.AddComponent<Slider>();
            sliderControl.SetValueWithoutNotify(i / 20f);
            fillImage.FillAmount = sliderControl.NormalizedValue;
        }

        var fieldRow = Row(screen, "Field row", 32);
        var field = Child(fieldRow, "Field", new Vector2(500, 32));
        field.AddComponent<Image>().Sprite = panel;
        var fieldText = Text(field, "Text", "A name typed into the field", Vector2.Zero);
        fieldText.Owner.GetComponent<RectTransform>()!.Stretch();
        var placeholder = Text(field, "Placeholder", "Name", Vector2.Zero);
        placeholder.Owner.GetComponent<RectTransform>()!.Stretch();
        var input = field.AddComponent<InputField>();
        (input.TextComponent, input.Placeholder) = (fieldText, placeholder);
        input.SetTextWithoutNotify("A name typed into the field");
        _field = input;

        var viewport = Child(screen, "List", new Vector2(0, 160));
        viewport.AddComponent<Image>();
        viewport.AddComponent<Mask>();
        var content = Child(viewport, "Content", Vector2.Zero);
        var contentRect = content.GetComponent<RectTransform>()!;
        (contentRect.AnchorMin, contentRect.AnchorMax, contentRect.Pivot) = (new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        var rows = content.AddComponent<VerticalLayoutGroup>();
        (rows.Spacing, rows.ChildControlWidth, rows.ChildForceExpandWidth) = (2, true, true);
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = viewport.AddComponent<ScrollRect>();
        (scroll.Content, scroll.Viewport) = (contentRect, viewport.GetComponent<RectTransform>());
        Scrollbar.Create(scroll, ScrollbarAxis.Vertical, 10, new Color(0.9f, 0.9f, 0.9f), new Color(0.5f, 0.5f, 0.5f));
        for (var i = 0; i < 42; i++)
        {
            var row = Row(content, "Row " + i, 28);
            row.AddComponent<Image>().Color = i % 2 == 0 ? Color.White : new Color(0.95f, 0.95f, 0.95f);
            Child(row, "Icon", new Vector2(24, 24)).AddComponent<Image>().Sprite = icon;
            Text(row, "Name", "Participant number " + i, new Vector2(400, 28));
            TextButton(row, "Call", panel, "Call");
        }

        foreach (var component in Scene.Components)
            if (component is Selectable or ScrollRect || component is Label { Owner.Name: "Label" or "Name" } || component is Image { Owner.Name: "Icon" })
                Widgets++;
        if (Widgets != 200) throw new InvalidOperationException($"the screen has {Widgets} widgets, not 200");

        _input.MousePosition = Pointer is PointerCase.Away or PointerCase.FieldFocused ? new Vector2(1270, 5) : _first;
        if (Pointer == PointerCase.FieldFocused) _field.ActivateInputField();
        // Warm up: the layout settles, the labels' lines are cached and every list has grown.
        for (var i = 0; i < 120; i++) RunFrame();
        CheckPointedLook();
    }

    /// <summary>The case measures what it says: the pointed-at button shows its state, and while crossing it is still fading.</summary>
    private void CheckPointedLook()
    {
        var state = _firstButton.CurrentSelectionState;
        var settled = _firstButton.CurrentTint == _firstButton.Colors.ColorFor(state);
        var (wanted, fading) = Pointer switch
        {
            PointerCase.Away or PointerCase.FieldFocused => (SelectionState.Normal, false),
            PointerCase.Resting => (SelectionState.Highlighted, false),
            _ => (state, true),
        };
        if (state != wanted || settled == fading)
            throw new InvalidOperationException($"{Pointer}: the first tool is {state} with the tint {_firstButton.CurrentTint}");
        if (_field.IsFocused != (Pointer == PointerCase.FieldFocused)) throw new InvalidOperationException($"{Pointer}: the field's focus is {_field.IsFocused}");
    }

    [Benchmark]
    public int ScreenFrame()
    {
        RunFrame();
        return _list.Commands.Count;
    }

    private void RunFrame()
    {
        if (Pointer == PointerCase.Crossing) _input.MousePosition = (++_frame & 1) == 0 ? _first : _second;
        _loop.RunFrames(1, Frame);
        _list.Build(ApproximateTextMeasurer.Instance);
    }

    /// <summary>A control's centre on screen after one layout.</summary>
    private Vector2 Centre(SceneObject obj)
    {
        _list.Build(ApproximateTextMeasurer.Instance);
        return UiLayout.ScreenRectOf(obj).Rect.Center;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>().SizeDelta = size;
        return obj;
    }

    private static SceneObject Row(SceneObject parent, string name, float height)
    {
        var row = Child(parent, name, new Vector2(0, height));
        var group = row.AddComponent<HorizontalLayoutGroup>();
        (group.Spacing, group.ChildAlignment) = (8, TextAnchor.MiddleLeft);
        return row;
    }

    private static Label Text(SceneObject parent, string name, string text, Vector2 size)
    {
        var label = Child(parent, name, size).AddComponent<Label>();
        (label.Text, label.FontSize, label.Wrap, label.Alignment, label.RaycastTarget) = (text, 14, false, TextAnchor.MiddleLeft, false);
        return label;
    }

    private static SceneObject IconButton(SceneObject parent, string name, Sprite icon, Sprite panel, string caption)
    {
        var button = Child(parent, name, new Vector2(100, 44));
        var image = button.AddComponent<Image>();
        (image.Sprite, image.Type) = (panel, ImageType.Sliced);
        var glyph = Child(button, "Glyph", new Vector2(20, 20));
        var glyphRect = glyph.GetComponent<RectTransform>()!;
        (glyphRect.AnchorMin, glyphRect.AnchorMax, glyphRect.AnchoredPosition) = (new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, 0));
        var glyphImage = glyph.AddComponent<Image>();
        (glyphImage.Sprite, glyphImage.RaycastTarget) = (icon, false);
        var label = Text(button, "Caption", caption, new Vector2(60, 44));
        var labelRect = label.Owner.GetComponent<RectTransform>()!;
        (labelRect.AnchorMin, labelRect.AnchorMax, labelRect.AnchoredPosition) = (new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-32, 0));
        button.AddComponent<Button>();
        return button;
    }

    private static void TextButton(SceneObject parent, string name, Sprite panel, string caption)
    {
        var button = Child(parent, name, new Vector2(80, 24));
        var image = button.AddComponent<Image>();
        (image.Sprite, image.Type) = (panel, ImageType.Sliced);
        Text(button, "Caption", caption, Vector2.Zero).Owner.GetComponent<RectTransform>()!.Stretch();
        button.AddComponent<Button>();
    }
}
