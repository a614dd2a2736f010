/*
 * Drives the event system with a scripted mouse or touches and checks which UI controls receive
 * clicks, presses, long presses and value changes. The constructor makes a ManualInputSource the
 * engine's input and puts an EventSystem in the scene. A test then builds a canvas with NewCanvas
 * and Box and steps the loop once before its first input or raycast. Down, MoveTo and Up each
 * change the source and run one frame, so a press and its release reach the event system in
 * separate frames.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace SelvioTests.UI;

/// <summary>Pointers driven through the manual input source, the event system running in the loop.</summary>
public class PointerEventTests
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly ManualInputSource _source = new();
    private readonly EventSystem _events;

    /// <summary>
    /// xUnit builds a new instance for each test, so the screen size and input source, both static
    /// engine state, are set again before every test body.
    /// </summary>
    public PointerEventTests()
    {
        Screen.SetSize(200, 100);
        Engine.Input.SetSource(_source);
        _events = new SceneObject("Event system").AddComponent<EventSystem>();
    }

    /// <summary>
    /// With both anchors and the pivot at zero, the rect reads as an offset and size from the
    /// parent's bottom-left corner. The Image is what makes the box hittable: a raycast lists
    /// graphics, not bare objects.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, Rect rect)
    {
        var obj = new SceneObject(name, parent);
        var t = obj.AddComponent<RectTransform>();
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.AnchoredPosition = rect.Position;
        t.SizeDelta = rect.Size;
        obj.AddComponent<Image>();
        return obj;
    }

    private static SceneObject NewCanvas(string name, int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>
    /// Position and button change before the same frame, so the press lands at (x, y) without an
    /// earlier hover frame there.
    /// </summary>
    private void Down(float x, float y)
    {
        _source.MousePosition = new Vector2(x, y);
        _source.PressMouse();
        _loop.RunFrames(1);
    }

    private void MoveTo(float x, float y)
    {
        _source.MousePosition = new Vector2(x, y);
        _loop.RunFrames(1);
    }

    /// <summary>
    /// Releases wherever the pointer was last placed, so a test chooses the release point with
    /// MoveTo beforehand.
    /// </summary>
    private void Up()
    {
        _source.ReleaseMouse();
        _loop.RunFrames(1);
    }

    [Fact]
    public void Raycasts_list_front_most_first_across_canvases_and_children()
    {
        var back = NewCanvas("back", sortOrder: 0);
        var front = NewCanvas("front", sortOrder: 5);
        var frontBox = Box(front, "front box", new Rect(0, 0, 50, 50));
        var parent = Box(back, "parent", new Rect(0, 0, 100, 100));
        var child = Box(parent, "child", new Rect(10, 10, 30, 30));
        var sibling = Box(back, "later sibling", new Rect(20, 20, 30, 30));
        var ghost = Box(back, "no raycast", new Rect(0, 0, 200, 100));
        // The ghost is the last child and covers the whole screen, so it would lead the back
        // canvas's hits if the flag were ignored.
        ghost.GetComponent<Image>()!.RaycastTarget = false;
        _loop.Step();

        // All four boxes contain (25, 25). Sort order 5 puts the front canvas first; within the
        // back canvas a later sibling covers an earlier one's whole subtree, and a child covers
        // its parent.
        var names = _events.RaycastAll(new Vector2(25, 25)).Select(g => g.Owner.Name).ToList();
        Assert.Equal(new[] { "front box", "later sibling", "child", "parent" }, names);
        Assert.Equal(new[] { "parent" }, _events.RaycastAll(new Vector2(90, 90)).Select(g => g.Owner.Name));
        Assert.Empty(_events.RaycastAll(new Vector2(150, 50)));
        frontBox.SetActive(false);
        child.SetActive(false);
        // No frame runs after the two SetActive calls, so the raycast has to honour deactivation
        // immediately.
        Assert.Equal(new[] { "later sibling", "parent" }, _events.RaycastAll(new Vector2(25, 25)).Select(g => g.Owner.Name));
    }

    [Theory]
    // moves (dx), release over the button?, expected clicks
    [InlineData(0f, true, 1)]
    [InlineData(9f, true, 1)]   // under the 10 px threshold
    [InlineData(10f, true, 0)]  // a drag, even when it comes back over the button
    [InlineData(0f, false, 0)]  // lifted somewhere else
    public void Click_needs_release_over_the_button_without_dragging(float dx, bool releaseOver, int clicks)
    {
        var canvas = NewCanvas("canvas");
        var button = Box(canvas, "button", new Rect(0, 0, 60, 40)).AddComponent<Button>();
        var count = 0;
        button.Clicked += () => count++;
        _loop.Step();

        Down(20, 20);
        if (dx > 0)
        {
            // With dx 10 the pointer reaches x = 30, still inside the 60-wide button, so only the
            // distance moved can cancel the click. Going back to 21 shows that a drag, once begun,
            // is not undone by returning; with dx 9 the same path still clicks.
            MoveTo(20 + dx, 20);
            MoveTo(21, 20);
        }
        if (!releaseOver) MoveTo(150, 80);
        Up();
        Assert.Equal(clicks, count);
    }

    [Fact]
    public void Down_and_up_go_to_the_nearest_handler_up_the_chain_and_up_follows_the_press()
    {
        var canvas = NewCanvas("canvas");
        var panel = Box(canvas, "panel", new Rect(0, 0, 100, 100));
        var trigger = panel.AddComponent<EventTrigger>();
        var icon = Box(panel, "icon", new Rect(10, 10, 20, 20));
        var log = new List<string>();
        // The icon has no handler, so the event climbs to the panel's trigger, while PressRaycast
        // still names the graphic that was actually hit.
        trigger.PointerDown += e => log.Add("down " + e.PressRaycast!.Owner.Name);
        trigger.PointerUp += _ => log.Add("up");
        trigger.Click += _ => log.Add("click");
        _loop.Step();

        Down(15, 15);
        MoveTo(180, 90); // off the panel: the release still reaches the pressed control
        Up();
        // The release at (180, 90) lies outside the 100-wide panel, so the trigger gets its up but
        // no click.
        Assert.Equal(new[] { "down icon", "up" }, log);
        Assert.NotNull(icon);
    }

    [Fact]
    public void Long_press_fires_once_after_its_time_unless_dragged()
    {
        var canvas = NewCanvas("canvas");
        var trigger = Box(canvas, "button", new Rect(0, 0, 60, 40)).AddComponent<EventTrigger>();
        var times = new List<double>();
        trigger.LongPress += _ => times.Add(Time.Now);
        _events.LongPressSeconds = 0.5f;
        _loop.Step();

        Down(10, 10);
        var pressedAt = Time.Now;
        // One second is twice the hold time, so a long press that repeated would be recorded
        // again. At 100 fps a frame lasts 0.01 s, and the range below leaves two frames of slack
        // after 0.5 s.
        _loop.RunSeconds(1.0, fps: 100);
        Up();
        Assert.Single(times);
        Assert.InRange(times[0] - pressedAt, 0.5, 0.52);

        Down(10, 10);
        // Moves 20 px, which makes it a drag, yet stays inside the 60-wide button; the unchanged
        // count therefore comes from the drag and not from leaving the control.
        MoveTo(30, 10);
        _loop.RunSeconds(1.0, fps: 100);
        Up();
        Assert.Single(times);
    }

    [Fact]
    public void Non_interactable_controls_and_groups_ignore_clicks()
    {
        var canvas = NewCanvas("canvas");
        var panel = Box(canvas, "panel", new Rect(0, 0, 100, 100));
        var group = panel.AddComponent<CanvasGroup>();
        var button = Box(panel, "button", new Rect(0, 0, 60, 40)).AddComponent<Button>();
        var count = 0;
        button.Clicked += () => count++;
        _loop.Step();

        // The group and then the button are switched off one at a time, so each has to block a
        // click alone. The third click, with both on again, is the one counted.
        group.Interactable = false;
        Down(10, 10); Up();
        group.Interactable = true;
        button.Interactable = false;
        Down(10, 10); Up();
        button.Interactable = true;
        Down(10, 10); Up();
        Assert.Equal(1, count);
    }

    [Fact]
    public void Touches_press_and_click_independently_of_the_mouse()
    {
        var canvas = NewCanvas("canvas");
        var left = Box(canvas, "left", new Rect(0, 0, 50, 50)).AddComponent<Button>();
        var right = Box(canvas, "right", new Rect(100, 0, 50, 50)).AddComponent<Button>();
        var log = new List<string>();
        left.Clicked += () => log.Add("left");
        right.Clicked += () => log.Add("right");
        // Without a mouse, the touches are the only pointers that can cause the clicks.
        _source.MousePresent = false;
        _loop.Step();

        _source.BeginTouch(0, new Vector2(10, 10));
        _source.BeginTouch(1, new Vector2(110, 10));
        _loop.RunFrames(1);
        // Touch 1 ends while touch 0 is still held, so the log order "right", "left" shows that
        // each touch keeps its own pressed control.
        _source.EndTouch(1);
        _loop.RunFrames(1);
        _source.EndTouch(0);
        _loop.RunFrames(1);
        Assert.Equal(new[] { "right", "left" }, log);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_notifies_changes()
    {
        var canvas = NewCanvas("canvas");
        var group = canvas.AddComponent<ToggleGroup>();
        // ToArray matters here: a lazy query would build new boxes and toggles every time it was
        // enumerated.
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = Box(canvas, "t" + i, new Rect(i * 50, 0, 40, 40)).AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        var log = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The copy gives each handler its own index; a for loop shares one variable, so
            // capturing i would log 3 for every toggle.
            var n = i;
            toggles[i].ValueChanged += v => log.Add($"{n}:{v}");
        }
        _loop.Step();

        Down(10, 10); Up();   // t0 on
        Down(60, 10); Up();   // t1 on, t0 off
        Down(60, 10); Up();   // switching the last one off is refused
        // the others switch off before the new one reports
        Assert.Equal(new[] { "0:True", "0:False", "1:True", "1:True" }, log);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));

        log.Clear();
        // The silence covers the whole group: t1 goes off as a result, and it does not report
        // either.
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Empty(log);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        group.AllowSwitchOff = true;
        toggles[2].IsOn = false;
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Slider_follows_press_and_drag_across_its_width()
    {
        var canvas = NewCanvas("canvas");
        var slider = Box(canvas, "slider", new Rect(0, 0, 100, 20)).AddComponent<Slider>();
        slider.MinValue = 1;
        slider.MaxValue = 5;
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        _loop.Step();

        // The value is MinValue plus the share of the width times the range: 25 of 100 gives 1 +
        // 0.25 * 4 = 2, and 75 gives 4. At x = 300 the pointer is past the end and the value stops
        // at 5. The release adds no further entry.
        Down(25, 10);
        MoveTo(75, 10);
        MoveTo(300, 10);
        Up();
        Assert.Equal(new[] { 2f, 4f, 5f }, values);
    }
}
