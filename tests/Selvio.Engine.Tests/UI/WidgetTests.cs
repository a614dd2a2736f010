/*
 * Plays a person's input against the scroll view, input field, dropdown and keyboard focus on the
 * 400 x 300 canvas that UiScene sets up, and runs the animator on an object outside that canvas.
 * Input is queued on the manual source and takes effect when a frame runs, so each step sets the
 * input and then calls Frame, directly or through Click, Key and Type. Box, List and Field build
 * the widgets, and the tests then read the widgets' state and the lists filled by their events.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests.UI;

/// <summary>Scroll view, text field, dropdown, keyboard focus and the animator, driven through the manual input source.</summary>
public class WidgetTests : UiScene
{
    /// <summary>A box placed by its bottom-left corner in screen pixels.</summary>
    private static RectTransform Box(SceneObject parent, string name, Rect rect, bool image = true)
    {
        // Anchors and pivot at zero make the position the bottom-left corner, relative to the
        // parent, and SizeDelta the whole size.
        var obj = new SceneObject(name, parent);
        var t = obj.AddComponent<RectTransform>();
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.AnchoredPosition = rect.Position;
        t.SizeDelta = rect.Size;
        if (image) obj.AddComponent<Image>();
        return t;
    }

    /// <summary>A 100 x 100 viewport at (0, 0) over a column of ten 30-unit rows, each a button.</summary>
    private (ScrollRect Scroll, RectTransform Content, List<int> Clicked) List()
    {
        var viewport = Box(_canvas, "viewport", new Rect(0, 0, 100, 100));
        viewport.Owner.AddComponent<Mask>();
        var scroll = viewport.Owner.AddComponent<ScrollRect>();
        var content = Box(viewport.Owner, "content", new Rect(0, 0, 100, 0), image: false);
        // Pinned by its top-left corner to the viewport's, so AnchoredPosition.Y tells how far the
        // list has been scrolled up: 0 shows the first row, 200 the last.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        content.Owner.AddComponent<VerticalLayoutGroup>();
        // The content starts with no height; the fitter gives it that of its rows, 10 x 30 = 300.
        // The scroll range is taken from this.
        content.Owner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        var clicked = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            var row = Box(content.Owner, "row" + i, new Rect(0, 0, 100, 30));
            // A for loop has one variable for all its turns. Without this copy every handler would
            // add 10, the value left after the loop.
            var n = i;
            row.Owner.AddComponent<Button>().Clicked += () => clicked.Add(n);
        }
        Frame();
        return (scroll, content, clicked);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_mouse_and_stops_at_both_ends()
    {
        var (scroll, content, _) = List();
        _input.MousePosition = new Vector2(50, 50);
        // Two notches down move the list by 80, so 40 a notch at the default setting. The ten that
        // follow would reach 480 and stop at 200; the twenty back up stop at 0.
        _input.Scroll(new Vector2(0, -2));
        Frame();
        Assert.Equal(80, content.AnchoredPosition.Y, 3);
        _input.Scroll(new Vector2(0, -10));
        Frame();
        Assert.Equal(200, content.AnchoredPosition.Y, 3); // 300 of rows in a 100 view
        // The normalized position runs the other way from the offset: 0 is the bottom of the list.
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 3);
        _input.Scroll(new Vector2(0, 20));
        Frame();
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        _input.MousePosition = new Vector2(300, 50);
        _input.Scroll(new Vector2(0, -2));
        Frame();
        Assert.Equal(0, content.AnchoredPosition.Y, 3); // not over the list
    }

    [Fact]
    public void A_drag_past_the_threshold_scrolls_instead_of_clicking_and_a_tap_clicks_the_row_in_view()
    {
        var (scroll, content, clicked) = List();
        _input.MousePosition = new Vector2(50, 20);
        _input.PressMouse();
        Frame();
        // The pointer climbs from 20 to 60 over three frames and the list goes with it, so the
        // offset is at least 40 by the time the button is let go. The press began on a row, which
        // must still not count as clicked.
        foreach (var y in new[] { 25f, 40f, 60f })
        {
            _input.MousePosition = new Vector2(50, y);
            Frame();
        }
        _input.ReleaseMouse();
        Frame();
        Assert.Empty(clicked);
        Assert.True(content.AnchoredPosition.Y >= 40 - 1e-3);
        // The flick coasts on and comes to rest within the content's reach.
        _loop.RunFrames(120);
        // Exactly zero, not merely small: the coasting has to end within these 120 frames.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, 40, 200.01f);

        content.AnchoredPosition = new Vector2(0, 60); // rows 2 and 3 at the top of the view
        Frame();
        // At an offset of 60, rows 0 and 1 are above the view and row 2 fills y 70 to 100.
        Click(50, 85);
        Assert.Equal(new[] { 2 }, clicked);
        // Row 0 now lies at y 130 to 160, right under this click, so only the mask keeps it from
        // being pressed.
        Click(50, 150); // outside the mask: the hidden rows above take no pointer
        Assert.Equal(new[] { 2 }, clicked);
    }

    /// <summary>
    /// Builds a field with its label as a child stretched over the box. The label takes no pointer,
    /// so a click meant for the field isn't caught by its text, and it doesn't wrap, so the text
    /// stays on one line.
    /// </summary>
    private (InputField Field, Label Text) Field(string name, Rect rect)
    {
        var box = Box(_canvas, name, rect);
        var field = box.Owner.AddComponent<InputField>();
        var textObject = new SceneObject("text", box.Owner);
        textObject.AddComponent<RectTransform>().Stretch();
        var label = textObject.AddComponent<Label>();
        label.RaycastTarget = false;
        label.Wrap = false;
        field.TextComponent = label;
        return (field, label);
    }

    [Fact]
    public void A_clicked_field_takes_typing_editing_keys_and_selection_and_submits_on_return()
    {
        var (field, label) = Field("field", new Rect(0, 0, 300, 30));
        var changes = new List<string>();
        var submitted = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(submitted.Add);
        // Nothing has the focus yet, so this typing must leave the field empty.
        Type("ignored");
        Assert.Equal("", field.Text);

        Click(250, 15);
        Assert.True(field.IsFocused);
        Type("hello world");
        Key(KeyCode.Backspace);
        Assert.Equal("hello worl", label.Text);
        // Home puts the caret at 0, and each Shift+Right extends the selection by one character,
        // to (0, 2).
        Key(KeyCode.Home);
        Key(KeyCode.RightArrow, KeyCode.LeftShift);
        Key(KeyCode.RightArrow, KeyCode.LeftShift);
        Assert.Equal((0, 2), field.Selection);
        // UiScene keeps no draw list, so the test builds one. Single also fails if the highlight
        // is drawn twice or not at all.
        var drawn = new UiDrawList();
        drawn.Build(ApproximateTextMeasurer.Instance);
        // The selection's highlight over the first two characters (7 px each at the label's 14 px).
        var selection = drawn.Commands.Single(c => c.Kind == UiDrawKind.Quad && c.Color == field.SelectionColor);
        Assert.Equal((0f, 14f), (selection.Rect.X, selection.Rect.Width));
        // Typing replaces the selection: "he" goes and "J" takes its place.
        Type("J");
        Assert.Equal("Jllo worl", field.Text);
        Key(KeyCode.A, KeyCode.LeftControl);
        Key(KeyCode.Delete);
        Assert.Equal("", field.Text);
        Type("done");
        // Return reports the text once and gives up the focus.
        Key(KeyCode.Return);
        Assert.Equal(new[] { "done" }, submitted);
        Assert.False(field.IsFocused);
        Assert.Equal("done", changes[^1]);
    }

    /// <summary>
    /// An integer takes a minus only at its start, a decimal only its first point. Refused
    /// characters don't use up the limit: the pin drops "ab" first and then keeps four digits,
    /// 1234. A limit of 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a-3.4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(InputContentType.Pin, 4, "12ab3456", "1234")]
    [InlineData(InputContentType.Standard, 5, "abcdefgh", "abcde")]
    public void Content_types_and_the_limit_drop_what_they_refuse(InputContentType type, int limit, string typed, string expected)
    {
        var (field, _) = Field("field", new Rect(0, 0, 300, 30));
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.ActivateInputField();
        Type(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Tab_moves_the_focus_between_fields_and_submit_keys_press_the_focused_button()
    {
        var (first, _) = Field("first", new Rect(0, 200, 300, 30));
        var (second, _) = Field("second", new Rect(0, 150, 300, 30));
        var button = Box(_canvas, "button", new Rect(0, 0, 50, 30)).Owner.AddComponent<Button>();
        var presses = 0;
        button.Clicked += () => presses++;
        // The focus is given by code here, and typing reaches the field just as it does after a
        // click.
        first.ActivateInputField();
        Type("a");
        Key(KeyCode.Tab);
        Assert.True(second.IsFocused);
        Type("b");
        Key(KeyCode.Tab);
        Assert.True(button.IsSelected);
        // Space acts on the button alone: the press count goes to 1 and neither field gains a
        // character, as the last line checks.
        Key(KeyCode.Space);
        Key(KeyCode.Tab, KeyCode.LeftShift);
        Assert.True(second.IsFocused);
        Assert.Equal(("a", "b", 1), (first.Text, second.Text, presses));
    }

    [Fact]
    public void A_dropdown_opens_its_list_picks_an_option_and_closes_when_clicked_outside()
    {
        var box = Box(_canvas, "dropdown", new Rect(100, 200, 150, 30));
        var dropdown = box.Owner.AddComponent<Dropdown>();
        dropdown.ItemHeight = 30;
        var caption = new SceneObject("caption", box.Owner).AddComponent<Label>();
        dropdown.CaptionText = caption;
        dropdown.Options = ["red", "green", "blue"];
        // Shows the caption of the current option, the first one, before anything has been picked.
        dropdown.RefreshShownValue();
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);
        Assert.Equal("red", caption.Text);

        Click(150, 215);
        Assert.True(dropdown.IsExpanded);
        // Items are 30 high below the box's bottom edge at 200. The click is on the edge shared by
        // the second and third items, and it counts for the second, index 1.
        Click(150, 140); // the list hangs below: items at 170..200, 140..170, 110..140
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 1 }, picked);
        Assert.Equal("green", caption.Text);

        Click(150, 215);
        // A click away from the list closes it without a pick, so the list of events stays as it
        // was.
        Click(380, 20);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 1 }, picked);
    }

    [Fact]
    public void The_animator_plays_triggered_clips_only_while_enabled_and_restarts_from_its_entry()
    {
        var obj = new SceneObject("animated");
        // Inactive before the animator is added, so that its start can be seen to wait for
        // activation, when the entry clip sets the value to -1.
        obj.SetActive(false);
        var animator = obj.AddComponent<Animator>();
        var value = 0f;
        var events = new List<string>();
        animator.EntryClip = new AnimationClip("Idle", 0f).Track(_ => value = -1);
        // The track's first delegate receives the time in the clip; the second puts the value back
        // and is what Rebind calls below.
        animator.AddTrigger("Go", new AnimationClip("Go", 1f) { Tag = "Moving" }
            .Track(t => value = t, () => value = 0).Event(1f, () => events.Add("end")));
        Assert.False(animator.IsInitialized);
        obj.SetActive(true);
        Assert.True(animator.IsInitialized);
        Assert.Equal(-1, value);

        animator.Enabled = false;
        animator.SetTrigger("Go");
        _loop.RunFrames(10);
        Assert.Equal(-1, value); // waits while disabled
        // The trigger set while disabled was kept, and it is taken up at once, with no frame in
        // between.
        animator.Enabled = true;
        Assert.True(animator.IsInStateTagged("Moving"));
        _loop.RunSeconds(0.5);
        Assert.InRange(value, 0.45f, 0.55f);
        // About 0.5 s has been played, so 0.6 more overshoots the clip's 1 s: the value stops at
        // 1, the end event fires once and the playing ends.
        animator.Evaluate(0.6f);
        Assert.Equal(1f, value);
        Assert.Equal(new[] { "end" }, events);
        Assert.False(animator.IsPlaying);
        // Rebind undoes the track, giving 0, but doesn't play the entry clip; turning the animator
        // off and on does that.
        animator.Rebind();
        Assert.Equal(0, value);
        animator.Enabled = false;
        animator.Enabled = true;
        Assert.Equal(-1, value); // back to the entry clip
    }
}
