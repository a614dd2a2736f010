using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests.UI;

/// <summary>The modal dialog: what it lets through of the pointers and keys, and which dialog is the modal one.</summary>
public class DialogTests
{
    private readonly UiWindow _w = new(800, 600);
    private readonly Button _behind;
    private int _behindClicks;

    public DialogTests()
    {
        var rect = _w.Box("behind", new Rect(10, 10, 100, 40)).GetComponent<RectTransform>()!;
        rect.Owner.AddComponent<Image>();
        _behind = rect.Owner.AddComponent<Button>();
        _behind.Clicked += () => _behindClicks++;
        _w.Frame();
    }

    private void Frame() => _w.Frame();
    private void Click(Vector2 at) => _w.Click(at);
    private void Key(KeyCode key) => _w.Key(key);
    private static Vector2 Centre(SceneObject obj) => UiWindow.Centre(obj);

    private (Dialog Dialog, List<int> Closed) Open(string title = "Leave the call?", int sortOrder = 1000, float width = 520)
    {
        var dialog = Dialog.Create(_w.Canvas, title, new DialogLook { SortOrder = sortOrder, Size = new Vector2(width, 280) }, "Cancel", "Leave");
        var closed = new List<int>();
        dialog.Closed += closed.Add;
        dialog.Show();
        Frame();
        return (dialog, closed);
    }

    [Fact]
    public void A_shown_dialog_takes_the_pointers_over_the_whole_screen_and_gives_them_back_when_closed()
    {
        var at = new Vector2(60, 30);
        Click(at);
        Assert.Equal(1, _behindClicks);
        // A press made before the dialog came up does not click behind it when let go.
        _w.Input.MousePosition = at;
        _w.Input.PressMouse();
        Frame();
        var (dialog, closed) = Open();
        _w.Input.ReleaseMouse();
        Frame();
        Click(at);
        _w.Input.Scroll(new Vector2(0, 1));
        Frame();
        Assert.Equal(1, _behindClicks);
        Assert.Same(dialog, _w.Events.Modal);
        Assert.All(_w.Events.RaycastAll(at), g => Assert.True(dialog.Contains(g.Owner)));

        Click(Centre(dialog.Buttons[1].Owner));
        Assert.Equal([1], closed);
        Assert.Null(_w.Events.Modal);
        Click(at);
        Assert.Equal(2, _behindClicks);
    }

    [Theory]
    [InlineData(new[] { KeyCode.Return }, 1)]
    [InlineData(new[] { KeyCode.KeypadEnter }, 1)]
    [InlineData(new[] { KeyCode.Escape }, 0)]
    // Tab reaches only the dialog's buttons (the first, then the second, then the first again); Space presses the focused one.
    [InlineData(new[] { KeyCode.Tab, KeyCode.Space }, 0)]
    [InlineData(new[] { KeyCode.Tab, KeyCode.Tab, KeyCode.Space }, 1)]
    [InlineData(new[] { KeyCode.Tab, KeyCode.Tab, KeyCode.Tab, KeyCode.Space }, 0)]
    // Enter is the default answer whichever button has the focus.
    [InlineData(new[] { KeyCode.Tab, KeyCode.Return }, 1)]
    public void The_keys_answer_the_dialog_and_never_the_control_selected_behind_it(KeyCode[] keys, int answer)
    {
        _behind.Select();
        var (dialog, closed) = Open();
        Assert.Null(_w.Events.CurrentSelected);
        foreach (var key in keys) Key(key);
        Assert.Equal([answer], closed);
        Assert.Equal(0, _behindClicks);
        Assert.False(dialog.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(KeyCode.Return, 1)]
    [InlineData(KeyCode.Escape, 0)]
    public void With_the_event_system_switched_off_the_dialog_still_answers_enter_and_escape(KeyCode key, int answer)
    {
        var (_, closed) = Open();
        _w.Events.Enabled = false;
        Assert.True(EventSystem.ModalShown);
        Key(key);
        Assert.Equal([answer], closed);
        Assert.False(EventSystem.ModalShown);
    }

    [Fact]
    public void The_front_most_dialog_is_the_modal_one_and_a_faded_out_or_refusing_dialog_answers_nothing()
    {
        var (low, lowClosed) = Open("low", sortOrder: 1000);
        // Narrower: the lower one's buttons stick out at its sides.
        var (high, highClosed) = Open("high", sortOrder: 2000, width: 300);
        Assert.Same(high, _w.Events.Modal);
        // The lower one's buttons lie under the higher one's backdrop.
        Click(Centre(low.Buttons[1].Owner));
        Assert.Empty(lowClosed);
        Key(KeyCode.Escape);
        Assert.Equal([0], highClosed);
        Assert.Same(low, _w.Events.Modal);

        // Faded out by a group above it, a dialog is not shown: nothing is modal and nothing is blocked.
        var group = low.Owner.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        Frame();
        Assert.Null(_w.Events.Modal);
        Assert.False(EventSystem.ModalShown);
        Click(new Vector2(60, 30));
        Assert.Equal(1, _behindClicks);
        group.Alpha = 1;
        // A default button that is not interactable refuses Enter; a dialog without a cancel button ignores Escape.
        low.DefaultButton!.Interactable = false;
        low.CancelButton = null;
        Frame();
        Key(KeyCode.Return);
        Key(KeyCode.Escape);
        Assert.Empty(lowClosed);
        Assert.True(EventSystem.ModalShown);
        low.Close();
        Assert.Equal([-1], lowClosed);
    }

    [Fact]
    public void The_dialog_draws_above_the_canvases_under_its_order_and_what_is_drawn_above_it_takes_no_pointers_either()
    {
        var panels = new SceneObject("panels");
        panels.AddComponent<Canvas>().SortOrder = 50;
        var panel = new SceneObject("panel", panels);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>();
        var above = new SceneObject("above");
        above.AddComponent<Canvas>().SortOrder = 5000;
        var badge = new SceneObject("badge", above);
        badge.AddComponent<RectTransform>().SizeDelta = new Vector2(40, 40);
        badge.AddComponent<Image>();
        var badgeClicks = 0;
        badge.AddComponent<Button>().Clicked += () => badgeClicks++;
        var (dialog, closed) = Open();

        var order = _w.Drawn.Graphics.Select(g => g.Graphic.Owner.Name).ToList();
        Assert.True(order.IndexOf("panel") < order.IndexOf(dialog.Owner.Name) && order.IndexOf(dialog.Owner.Name) < order.IndexOf("badge"));
        Click(new Vector2(400, 300));
        Assert.Equal(0, badgeClicks);
        Assert.All(_w.Events.RaycastAll(new Vector2(400, 300)), g => Assert.True(dialog.Contains(g.Owner), g.Owner.Name));
        Key(KeyCode.Escape);
        Click(new Vector2(400, 300));
        Assert.Equal([0], closed);
        Assert.Equal(1, badgeClicks);
    }
}
