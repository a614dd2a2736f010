using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace EngineTests.UI;

/// <summary>
/// The looks of the controls' states, on the manual clock: the loop runs the event system and the draw list
/// is built after every frame, as the host draws it.
/// </summary>
public sealed class SelectableStateTests : IDisposable
{
    private static readonly Color Grey = new(0.4f, 0.4f, 0.4f);
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly ManualInputSource _source = new();
    private readonly UiDrawList _list = new() { CheckLeftOutBuilds = true };
    private readonly SceneObject _canvas;

    public SelectableStateTests()
    {
        Screen.SetSize(400, 200);
        Engine.Input.SetSource(_source);
        new SceneObject("Event system").AddComponent<EventSystem>();
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
        _source.MousePosition = new Vector2(399, 199);
        _loop.FrameEnded += () => _list.BuildIfChanged(ApproximateTextMeasurer.Instance);
    }

    public void Dispose()
    {
        Scene.Clear();
        Engine.Input.Reset();
    }

    /// <summary>A control of type <typeparamref name="T"/> on a grey image at a rectangle (pixels, origin bottom-left), with a white caption.</summary>
    private T Control<T>(string name, Rect rect, SceneObject? parent = null) where T : Selectable, new()
    {
        var obj = new SceneObject(name, parent ?? _canvas);
        var t = obj.AddComponent<RectTransform>();
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        (t.AnchoredPosition, t.SizeDelta) = (rect.Position, rect.Size);
        obj.AddComponent<Image>().Color = Grey;
        var caption = new SceneObject("Caption", obj);
        caption.AddComponent<RectTransform>().Stretch();
        var label = caption.AddComponent<Label>();
        (label.Text, label.Color, label.RaycastTarget) = ("OK", Color.White, false);
        return obj.AddComponent<T>();
    }

    private void Frame(double seconds = 1.0 / 60) => _loop.RunFrames(1, seconds);

    /// <summary>The colour the object's image was drawn with, found by its rectangle (pixels, origin top-left).</summary>
    private Color Drawn(Selectable control)
    {
        var rect = UiLayout.ScreenRectOf(control.Owner).Rect;
        var topLeft = new Rect(rect.X, Screen.Height - rect.YMax, rect.Width, rect.Height);
        return _list.Commands.First(c => c.Kind == UiDrawKind.Quad && c.Rect == topLeft).Color;
    }

    private Color Caption(Selectable control) => _list.Commands.First(c => c.Kind == UiDrawKind.Text &&
        UiLayout.ScreenRectOf(control.Owner).Rect.Contains(new Vector2(c.Rect.Center.X, Screen.Height - c.Rect.Center.Y))).Color;

    private static void Near(Color want, Color got, string what)
    {
        var close = MathF.Abs(want.R - got.R) < 0.01f && MathF.Abs(want.G - got.G) < 0.01f && MathF.Abs(want.B - got.B) < 0.01f && MathF.Abs(want.A - got.A) < 0.01f;
        Assert.True(close, $"{what}: {got}, not {want}");
    }

    [Fact]
    public void Pointing_pressing_and_leaving_fade_the_tint_over_a_tenth_of_a_second_from_where_it_stands()
    {
        var button = Control<Button>("Button", new Rect(20, 20, 100, 40));
        var colors = ColorBlock.Default;
        Frame();
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);
        Near(Grey, Drawn(button), "untouched");

        _source.MousePosition = new Vector2(50, 40);
        Frame();
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        Near(Color.White, button.CurrentTint, "the fade's first frame");
        Frame(0.05);
        Near(Color.Lerp(Color.White, colors.HighlightedColor, 0.5f), button.CurrentTint, "half-way");
        Frame(0.06);
        Near(colors.HighlightedColor, button.CurrentTint, "after the fade");
        // Lighter towards white, over the colour the screen gave it, the caption with it (white stays white).
        Near(new Color(0.4f + 0.6f * 0.15f, 0.4f + 0.6f * 0.15f, 0.4f + 0.6f * 0.15f), Drawn(button), "highlighted");
        Near(Color.White, Caption(button), "the highlighted caption");

        // A colour the screen sets later is tinted as well: the tint is applied as it is drawn.
        button.GetComponent<Image>()!.Color = Color.Black;
        Frame();
        Near(new Color(0.15f, 0.15f, 0.15f), Drawn(button), "a new colour under the pointer");
        button.GetComponent<Image>()!.Color = Grey;

        _source.PressMouse();
        Frame();
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Frame(0.05);
        var halfway = Color.Lerp(colors.HighlightedColor, colors.PressedColor, 0.5f);
        Near(halfway, button.CurrentTint, "half-way down");
        // Dragged off while held: no longer pressed, and the fade turns back from where it stood.
        _source.MousePosition = new Vector2(300, 150);
        Frame(0);
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);
        Near(halfway, button.CurrentTint, "the turn");
        Frame(0.05);
        Near(Color.Lerp(halfway, Color.White, 0.5f), button.CurrentTint, "half-way back");
        _source.MousePosition = new Vector2(50, 40);
        Frame(0.2);
        Frame(0.2);
        Near(colors.PressedColor, button.CurrentTint, "held again over it");
        Near(new Color(0.28f, 0.28f, 0.28f), Drawn(button), "pressed");
        Near(new Color(0.7f, 0.7f, 0.7f), Caption(button), "the pressed caption");
        _source.ReleaseMouse();
        Frame(0.2);
        Frame(0.2);
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
    }

    [Fact]
    public void A_control_that_cannot_act_shows_dimmed_at_once_and_switching_it_off_fades()
    {
        var off = Control<Button>("Off", new Rect(20, 20, 100, 40));
        off.Interactable = false;
        var group = new SceneObject("Locked", _canvas);
        group.AddComponent<RectTransform>().Stretch();
        group.AddComponent<CanvasGroup>().Interactable = false;
        var locked = Control<Toggle>("Locked toggle", new Rect(140, 20, 100, 40), group);
        var live = Control<Slider>("Slider", new Rect(260, 20, 100, 40));
        // A control inside another shows its own state, not the outer one's.
        var inner = Control<Button>("Inner", new Rect(10, 5, 30, 30), off.Owner);
        Frame();
        var dim = ColorBlock.Default.DisabledColor;
        foreach (var control in new Selectable[] { off, locked })
        {
            Assert.Equal(SelectionState.Disabled, control.CurrentSelectionState);
            Near(ColorBlock.Apply(Grey, dim), Drawn(control), control.Name + " in its first frame");
            Near(ColorBlock.Apply(Color.White, dim), Caption(control), control.Name + "'s caption");
        }
        Near(Grey, Drawn(inner), "the control inside");
        Near(Grey, Drawn(live), "a control that can act");

        live.Interactable = false;
        Frame();
        Frame(0.05);
        Near(Color.Lerp(Color.White, dim, 0.5f), live.CurrentTint, "switched off, half-way");
        // Hidden and shown again: its state at once, no fade.
        live.Interactable = true;
        live.Owner.SetActive(false);
        Frame();
        live.Owner.SetActive(true);
        Frame();
        Near(Color.White, live.CurrentTint, "shown again");
        // A control switched off as a component leaves no tint behind on its graphic.
        off.Enabled = false;
        Frame();
        Near(Grey, Drawn(off), "the control's component off");
    }

    [Fact]
    public void Tab_rings_the_focused_control_and_a_press_moves_the_focus_without_the_ring()
    {
        var first = Control<Button>("First", new Rect(20, 20, 100, 40));
        var second = Control<Toggle>("Second", new Rect(160, 20, 100, 40));
        var off = Control<Button>("Off", new Rect(280, 20, 100, 40));
        off.Interactable = false;
        // Out of sight: beyond the screen's edge, and under a group faded out.
        Control<Button>("Away", new Rect(420, 20, 100, 40));
        var faded = new SceneObject("Faded", _canvas);
        faded.AddComponent<RectTransform>().Stretch();
        faded.AddComponent<CanvasGroup>().Alpha = 0f;
        Control<Button>("Faded button", new Rect(20, 100, 100, 40), faded);
        Frame();
        Assert.Empty(Ring());

        _source.Press(KeyCode.Tab);
        Frame();
        _source.Release(KeyCode.Tab);
        Frame();
        Assert.True(first.ShowsFocusRing);
        Assert.Equal(SelectionState.Selected, first.CurrentSelectionState);
        // Four bars just outside the control (2 px away, 2 px wide), drawn after its caption, in top-left pixels.
        var ring = Ring();
        Assert.Equal(4, ring.Count);
        Assert.Equal(new Rect(16, 136, 108, 2), ring[0].Rect);
        Assert.Equal(new Rect(16, 182, 108, 2), ring[1].Rect);
        Assert.Equal(new Rect(16, 138, 2, 44), ring[2].Rect);
        Assert.Equal(new Rect(122, 138, 2, 44), ring[3].Rect);
        var caption = _list.Commands.ToList().FindIndex(c => c.Kind == UiDrawKind.Text);
        Assert.True(_list.Commands.ToList().IndexOf(ring[0]) > caption);

        // Shift+Tab from the first wraps past the control that cannot act and those out of sight to the second.
        _source.Press(KeyCode.LeftShift);
        _source.Press(KeyCode.Tab);
        Frame();
        _source.Release(KeyCode.Tab);
        _source.Release(KeyCode.LeftShift);
        Frame();
        Assert.True(second.ShowsFocusRing);
        Assert.False(first.ShowsFocusRing);
        Assert.Equal(new Rect(156, 136, 108, 2), Ring()[0].Rect);
        _source.Press(KeyCode.Tab);
        Frame();
        _source.Release(KeyCode.Tab);
        Frame();
        Assert.True(first.ShowsFocusRing);

        // A press takes the focus too, but shows no ring: the pointer shows where it is.
        _source.MousePosition = new Vector2(50, 40);
        _source.PressMouse();
        Frame();
        _source.ReleaseMouse();
        Frame();
        Assert.True(first.IsSelected);
        Assert.Empty(Ring());
    }

    [Fact]
    public void A_control_behind_a_modal_dialog_does_not_light_under_the_pointer_and_the_dialogs_own_do()
    {
        var behind = Control<Button>("Behind", new Rect(20, 20, 100, 40));
        var dialog = Dialog.Create(_canvas, "Leave the call?", new DialogLook { SortOrder = 1000, Size = new Vector2(300, 150) }, "Cancel", "Leave");
        dialog.Show();
        _source.MousePosition = new Vector2(50, 40);
        Frame();
        Frame();
        Assert.Equal(SelectionState.Normal, behind.CurrentSelectionState);
        _source.MousePosition = UiLayout.ScreenRectOf(dialog.Buttons[1].Owner).Rect.Center;
        Frame();
        Frame();
        Assert.Equal(SelectionState.Highlighted, dialog.Buttons[1].CurrentSelectionState);
    }

    /// <summary>The ring's bars: white quads without a texture.</summary>
    private List<UiDrawCommand> Ring() =>
        _list.Commands.Where(c => c.Kind == UiDrawKind.Quad && c.Texture == null && c.Color == FocusRing.Color).ToList();

    [Fact]
    public void A_sprite_swap_shows_the_state_sprite_and_gives_the_image_its_own_back()
    {
        var own = Sprite.Create(new Texture2D(4, 4));
        var pressed = Sprite.Create(new Texture2D(4, 4));
        var button = Control<Button>("Button", new Rect(20, 20, 100, 40));
        var image = button.GetComponent<Image>()!;
        image.Sprite = own;
        (button.Transition, button.SpriteState) = (SelectableTransition.SpriteSwap, new SpriteState(null, pressed, null, null));
        _source.MousePosition = new Vector2(50, 40);
        _source.PressMouse();
        Frame();
        Frame();
        Assert.Same(pressed, image.OverrideSprite);
        Assert.Same(pressed.Texture, _list.Commands.First(c => c.Texture != null).Texture);
        Near(Grey, Drawn(button), "no tint with a sprite swap");
        _source.ReleaseMouse();
        Frame();
        Assert.Null(image.OverrideSprite);
        _source.PressMouse();
        Frame();
        button.Transition = SelectableTransition.None;
        Frame();
        Assert.Null(image.OverrideSprite);
        Near(Grey, Drawn(button), "no look at all");
    }
}
