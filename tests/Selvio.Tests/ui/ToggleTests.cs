/*
 * Exercises toggles, toggle groups and the components that draw or mirror their state, checking
 * both the final state and which listeners ran. Each test builds its own scene objects; those
 * whose components need to start or follow a change per frame then step the manually clocked loop.
 * Listeners append to one shared list, so an assertion on it covers the order of calls as well as
 * their absence. Fields are set before the first step, because several components take their
 * starting state from them there.
 */
using Engine;
using Engine.UI;

namespace SelvioTests.ui;

/// <summary>Silent toggles, the own toggle group, and the toggle and button visualisers.</summary>
public sealed class ToggleTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());
    /// <summary>
    /// Listener calls in the order they happened; xUnit builds a new instance for each test, so it
    /// starts empty.
    /// </summary>
    private readonly List<string> _heard = new();

    public void Dispose()
    {
        // The scene and the recording flag are static and outlive the test instance, so they are
        // reset here to keep one test from leaking into the next.
        Scene.Clear();
        VideoRecorder.recording = false;
    }

    [Fact]
    public void A_silent_set_runs_no_listener_and_the_next_change_still_does()
    {
        var toggle = new SceneObject("t").AddComponent<Toggle>();
        toggle.ValueChanged += v => _heard.Add("t:" + v);
        ToggleStateSilent.SetValue(toggle, true);
        Assert.True(toggle.IsOn);
        Assert.Empty(_heard);
        // An ordinary change proves that the silent set left the listener attached.
        toggle.IsOn = false;
        Assert.Equal(new[] { "t:False" }, _heard);
        Assert.Equal(0, ToggleStateSilent.emptyToggleEvent.ListenerCount);
    }

    /// <summary>A group of toggles made under an inactive root and started, as in the scene.</summary>
    private (MyToggleGroup Group, MyToggle[] Toggles) Group(int count, bool allowUncheck = true, bool autoSelect = false, int onAtStart = -1)
    {
        var root = new SceneObject("group");
        // Kept inactive while it is filled, so the group does not come alive before its options,
        // its toggles and their initial state are in place.
        root.SetActive(false);
        var group = root.AddComponent<MyToggleGroup>();
        group.allowUncheck = allowUncheck;
        group.autoSelect = autoSelect;
        var toggles = new MyToggle[count];
        for (var i = 0; i < count; i++)
        {
            // A for loop has one variable shared by all closures; without this copy every listener
            // would report the final value of i, such as 3 for three toggles.
            var n = i;
            toggles[i] = new SceneObject("t" + i, root).AddComponent<MyToggle>();
            toggles[i].ValueChanged += v => _heard.Add($"{n}:{v}");
            // The default onAtStart of -1 matches no index, which leaves all toggles off.
            if (i == onAtStart) toggles[i].SetIsOnWithoutNotify(true);
        }
        root.SetActive(true);
        _loop.Step();
        // Drops whatever was heard during start-up, so tests see only the events they cause.
        _heard.Clear();
        return (group, toggles);
    }

    [Fact]
    public void Selecting_another_toggle_tells_the_old_one_first_and_a_group_without_uncheck_keeps_its_toggle_on()
    {
        var (group, toggles) = Group(3, allowUncheck: false, onAtStart: 0);
        Assert.Equal(toggles[0], group.toggle);
        toggles[1].OnPointerClick(new PointerEventData());
        Assert.Equal(new[] { "0:False", "1:True" }, _heard);
        _heard.Clear();
        // Clicking the toggle that is already on switches it off and the group switches it back
        // on, so listeners hear both changes even though the end state is the same.
        toggles[1].OnPointerClick(new PointerEventData());
        Assert.True(toggles[1].IsOn);
        Assert.Equal(new[] { "1:False", "1:True" }, _heard);
    }

    /// <summary>
    /// With three toggles the selection goes 0, back to 2, forward to 0, then 1. Once toggle 2 is
    /// destroyed, the next step from 1 lands on 0, so the wrap follows the toggles that are left.
    /// </summary>
    [Fact]
    public void Auto_select_picks_the_first_toggle_and_stepping_wraps_both_ways()
    {
        var (group, toggles) = Group(3, autoSelect: true);
        Assert.Equal(toggles[0], group.toggle);
        Assert.True(toggles[0].IsOn);
        group.PrevToggle();
        Assert.Equal(toggles[2], group.toggle);
        group.NextToggle();
        Assert.Equal(toggles[0], group.toggle);
        group.NextToggle();
        Assert.Equal((false, true), (toggles[0].IsOn, toggles[1].IsOn));
        SceneObject.DestroyImmediate(toggles[2].Owner);
        group.NextToggle();
        Assert.Equal(toggles[0], group.toggle);
    }

    [Fact]
    public void Mirrors_and_untoggles_go_through_the_listeners()
    {
        var source = new SceneObject("source");
        var own = source.AddComponent<Toggle>();
        var sync = source.AddComponent<SyncToggle>();
        var mirrored = new SceneObject("mirror").AddComponent<Toggle>();
        mirrored.ValueChanged += v => _heard.Add("mirror:" + v);
        sync.toggle = mirrored;
        sync.onToggle.AddListener(() => _heard.Add("onToggle"));
        var panel = new SceneObject("panel");
        panel.AddComponent<UntoggleWhenInvisible>().toggle = mirrored;
        // Lets the components start before the source toggle changes.
        _loop.Step();
        own.IsOn = true;
        Assert.Equal(new[] { "mirror:True", "onToggle" }, _heard);
        // Hiding the panel switches the mirrored toggle off with its listener running, but the
        // source does not follow, so onToggle is not heard again.
        panel.SetActive(false);
        Assert.False(mirrored.IsOn);
        var force = new SceneObject("force").AddComponent<ForceToggleState>();
        force.toggleToForce = mirrored;
        // Forcing is silent: the toggle ends up on, yet the list below has no second
        // "mirror:True".
        force.ForceToggle();
        Assert.True(mirrored.IsOn);
        Assert.Equal(new[] { "mirror:True", "onToggle", "mirror:False" }, _heard);
    }

    /// <summary>
    /// Builds a visualiser with a red highlight and the given label colour. Step the loop
    /// afterwards, since the default colour is settled at start.
    /// </summary>
    private static ToggleGraphics Visualiser(SceneObject parent, Toggle? toggle, Color labelColour)
    {
        var graphics = parent.AddComponent<ToggleGraphics>();
        graphics.buttonON = new SceneObject("on", parent);
        graphics.buttonOFF = new SceneObject("off", parent);
        graphics.scrollCue = new SceneObject("cue", parent);
        graphics.toggleToVisualize = toggle;
        graphics.highlightOnImage = new SceneObject("highlight", parent).AddComponent<Image>();
        graphics.highlightOnImage.Color = new Color(1, 0, 0, 1);
        graphics.tmpText = new SceneObject("label", parent).AddComponent<Label>();
        graphics.tmpText.Color = labelColour;
        return graphics;
    }

    [Fact]
    public void The_visualiser_shows_on_and_off_looks_with_the_mean_tint_and_keeps_the_default_colour_when_on_at_start()
    {
        var offAtStart = new SceneObject("a");
        var offToggle = offAtStart.AddComponent<Toggle>();
        var a = Visualiser(offAtStart, offToggle, new Color(0, 0, 1, 1));
        var onAtStart = new SceneObject("b");
        var onToggle = onAtStart.AddComponent<Toggle>();
        onToggle.IsOn = true;
        var b = Visualiser(onAtStart, onToggle, Color.White);
        _loop.Step();
        Assert.Equal(new Color(0, 0, 1, 1), a.originalColor);
        // A toggle that is on at start does not take its label's white as the default; it gets a
        // fixed grey instead.
        Assert.Equal(new Color(0.35f, 0.35f, 0.35f, 1), b.originalColor);

        offToggle.IsOn = true;
        a.UpdateToggleVisualization();
        Assert.Equal((true, true, false), (a.buttonON!.ActiveSelf, a.scrollCue!.ActiveSelf, a.buttonOFF!.ActiveSelf));
        // The mean of the red highlight and the blue label, per channel: (1 + 0) / 2, 0, (0 + 1) /
        // 2, with alpha staying 1.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), a.tmpText!.Color);
        // This switches the toggle itself off as well as restoring the off look and the label's
        // default colour.
        a.DisableToggleVisualization();
        Assert.False(offToggle.IsOn);
        Assert.Equal((false, true), (a.buttonON.ActiveSelf, a.buttonOFF.ActiveSelf));
        Assert.Equal(new Color(0, 0, 1, 1), a.tmpText.Color);
    }

    [Fact]
    public void A_button_look_ignores_presses_on_a_locked_button_and_two_flash_requests_give_one_three_frame_flash()
    {
        var obj = new SceneObject("button");
        var button = obj.AddComponent<Button>();
        var look = obj.AddComponent<ButtonGraphics>();
        look.buttonToVisualize = button;
        look.buttonON = new SceneObject("on", obj);
        look.buttonOFF = new SceneObject("off", obj);
        look.buttonON.SetActive(false);
        button.Interactable = false;
        look.ButtonDown();
        Assert.False(look.buttonON.ActiveSelf);
        button.Interactable = true;
        look.ButtonDown();
        look.ButtonUp();
        Assert.False(look.buttonON.ActiveSelf);

        _loop.Step();
        var lit = new List<bool>();
        look.ButtonVisualization();
        for (var i = 0; i < 6; i++)
        {
            // Sampled before each step, so the first entry shows that the flash lights up within
            // the call. The second request arrives after one step; had it restarted the flash,
            // four entries would be true instead of three.
            lit.Add(look.buttonON.ActiveSelf);
            _loop.Step();
            if (i == 0) look.ButtonVisualization();
        }
        Assert.Equal(new[] { true, true, true, false, false, false }, lit);
    }

    [Fact]
    public void The_recording_highlight_follows_the_recorder_within_a_frame_without_running_listeners()
    {
        var obj = new SceneObject("record");
        var toggle = obj.AddComponent<Toggle>();
        toggle.ValueChanged += v => _heard.Add("record:" + v);
        var look = Visualiser(obj, toggle, Color.White);
        var highlight = obj.AddComponent<RecordingHighlight>();
        highlight.recordingHighlight = new SceneObject("dot", obj);
        highlight.recordingToggle = look;
        _loop.Step();
        VideoRecorder.recording = true;
        _loop.Step();
        // One step after the flag changes, the dot, the toggle and its on look all agree, while
        // the empty list at the end shows that the toggle was set silently.
        Assert.Equal((true, true, true), (highlight.recordingHighlight.ActiveSelf, toggle.IsOn, look.buttonON!.ActiveSelf));
        VideoRecorder.recording = false;
        _loop.Step();
        Assert.Equal((false, false), (highlight.recordingHighlight.ActiveSelf, toggle.IsOn));
        Assert.Empty(_heard);
    }

    [Fact]
    public void The_custom_highlighter_marks_only_the_last_clicked_item()
    {
        var items = Enumerable.Range(0, 2).Select(i =>
        {
            var h = new SceneObject("item" + i).AddComponent<CustomHighlighter>();
            h.graphic = h.Owner.AddComponent<Image>();
            h.highlighted = Color.Red;
            h.normal = Color.Grey;
            return h;
        }).ToArray();
        items[0].OnPointerClick(new PointerEventData());
        items[1].OnPointerClick(new PointerEventData());
        // The first item is back to its own normal colour although only the second was clicked;
        // the static previous field carries the last clicked item from one click to the next.
        Assert.Equal((Color.Grey, Color.Red), (items[0].graphic!.Color, items[1].graphic!.Color));
        Assert.Equal(items[1], CustomHighlighter.previous);
    }
}
