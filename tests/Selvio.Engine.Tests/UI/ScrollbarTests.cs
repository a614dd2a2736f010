using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests.UI;

/// <summary>A scroll view's bar: it follows the content's size and place, and scrolls by its handle, its track and the wheel.</summary>
public class ScrollbarTests : UiScene
{
    /// <summary>
    /// A 100 x 100 view at the screen's lower-left over a column of 30-unit rows (wide ones when
    /// <paramref name="horizontal"/>), with a 10-unit bar on its right (bottom) edge.
    /// </summary>
    private (ScrollRect Scroll, RectTransform Content, Scrollbar Bar) View(int rows, bool horizontal = false)
    {
        var viewport = new SceneObject("viewport", _canvas);
        var rect = viewport.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        viewport.AddComponent<Image>();
        viewport.AddComponent<Mask>();
        var scroll = viewport.AddComponent<ScrollRect>();
        (scroll.Horizontal, scroll.Vertical) = (horizontal, !horizontal);
        var content = new SceneObject("content", viewport).AddComponent<RectTransform>();
        (content.AnchorMin, content.AnchorMax, content.Pivot) = (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        content.SizeDelta = horizontal ? new Vector2(rows * 30, 100) : new Vector2(100, rows * 30);
        content.Owner.AddComponent<Image>();
        scroll.Content = content;
        var bar = Scrollbar.Create(scroll, horizontal ? ScrollbarAxis.Horizontal : ScrollbarAxis.Vertical, 10, new Color(0.5f, 0.5f, 0.5f), Color.White);
        Frame();
        Frame();
        return (scroll, content, bar);
    }

    private static Rect ScreenRect(Component c) => UiLayout.ScreenRectOf(c.Owner).Rect;

    [Theory]
    [InlineData(2, 0, false, 0, 0)] // 60 of rows in a 100 view: nothing to scroll, no bar
    [InlineData(10, 0, true, 66.67f, 100)] // a third in view, at the top
    [InlineData(10, 100, true, 33.33f, 66.67f)] // half way down
    [InlineData(10, 200, true, 0, 33.33f)] // at the bottom
    [InlineData(40, 0, true, 76, 100)] // a twelfth in view: the handle keeps its 24-unit floor
    [InlineData(40, 1100, true, 0, 24)]
    public void The_bar_shows_while_the_content_overflows_with_a_handle_for_the_share_in_view_and_the_place(int rows, float scrolled, bool shown, float handleBottom, float handleTop)
    {
        var (scroll, _, bar) = View(rows);
        scroll.MoveContent(new Vector2(0, scrolled));
        Frame();
        Assert.Equal(shown, bar.Owner.ActiveSelf);
        if (!shown) return;
        var handle = ScreenRect(bar.Handle!);
        Assert.Equal((handleBottom, handleTop), (MathF.Round(handle.YMin, 2), MathF.Round(handle.YMax, 2)));
        Assert.Equal((90f, 100f), (handle.XMin, handle.XMax));
    }

    [Fact]
    public void Content_that_shrinks_into_the_view_hides_the_bar_and_grows_it_back()
    {
        var (_, content, bar) = View(10);
        Assert.True(bar.Owner.ActiveSelf);
        content.SizeDelta = new Vector2(100, 90);
        Frame();
        Assert.False(bar.Owner.ActiveSelf);
        content.SizeDelta = new Vector2(100, 200);
        Frame();
        Assert.True(bar.Owner.ActiveSelf);
        Assert.Equal(0.5f, bar.Size, 3);
    }

    [Fact]
    public void The_bar_follows_a_new_content_and_a_turned_axis_though_neither_is_a_change_of_the_drawing()
    {
        var (scroll, _, bar) = View(2);
        var longer = new SceneObject("longer", scroll.Owner).AddComponent<RectTransform>();
        (longer.AnchorMin, longer.AnchorMax, longer.Pivot, longer.SizeDelta) = (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, 300));
        Frame();
        Frame();
        Assert.False(bar.Owner.ActiveSelf);
        scroll.Content = longer;
        Frame();
        Assert.True(bar.Owner.ActiveSelf);
        scroll.Vertical = false;
        Frame();
        Assert.False(bar.Owner.ActiveSelf);
    }

    [Fact]
    public void Dragging_the_handle_scrolls_the_content_under_the_pointer_s_grip()
    {
        var (_, content, bar) = View(10);
        _input.MousePosition = new Vector2(95, 90); // 23.3 units above the handle's lower end (66.7)
        _input.PressMouse();
        Frame();
        foreach (var y in new[] { 80f, 60f, 40f })
        {
            _input.MousePosition = new Vector2(95, y);
            Frame();
        }
        // The handle's lower end at 40 - 23.3 = 16.7: a quarter of its travel (66.7) from the bottom.
        Assert.Equal(0.25f, bar.Value, 3);
        Assert.Equal(150, content.AnchoredPosition.Y, 2);
        _input.MousePosition = new Vector2(95, -50); // past the end: the content stops at its last row
        Frame();
        _input.ReleaseMouse();
        Frame();
        Assert.Equal(200, content.AnchoredPosition.Y, 2);
        Assert.False(bar.DraggingHandle);
        Assert.InRange(ScreenRect(bar.Handle!).YMin, -0.01f, 0.01f);
    }

    [Theory]
    [InlineData(0, 10, 100)] // below the handle: one view further down
    [InlineData(100, 10, 200)]
    [InlineData(150, 10, 200)] // the last page stops at the end
    [InlineData(200, 90, 100)] // above the handle: one view back up
    [InlineData(100, 90, 0)]
    [InlineData(100, 50, 100)] // on the handle: no page
    public void A_press_in_the_track_pages_toward_it(float scrolled, float pressY, float after)
    {
        var (scroll, content, _) = View(10);
        scroll.MoveContent(new Vector2(0, scrolled));
        Frame();
        _input.MousePosition = new Vector2(95, pressY);
        _input.PressMouse();
        Frame();
        _input.ReleaseMouse();
        Frame();
        Assert.Equal(after, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void The_wheel_over_the_bar_scrolls_its_view_and_the_wheel_over_the_view_moves_the_handle()
    {
        var (_, content, bar) = View(10);
        _input.MousePosition = new Vector2(95, 50);
        _input.Scroll(new Vector2(0, -1));
        Frame();
        Assert.Equal(40, content.AnchoredPosition.Y, 2); // one notch of the view's sensitivity
        _input.MousePosition = new Vector2(40, 50);
        _input.Scroll(new Vector2(0, -2));
        Frame();
        Assert.Equal(120, content.AnchoredPosition.Y, 2);
        Assert.Equal(1 - 120f / 200, bar.Value, 3);
        Assert.Equal(66.67f * (1 - 0.6f), ScreenRect(bar.Handle!).YMin, 1);
    }

    [Fact]
    public void A_horizontal_bar_runs_along_the_bottom_left_to_right_and_pages_sideways()
    {
        var (_, content, bar) = View(10, horizontal: true);
        Assert.True(bar.Owner.ActiveSelf);
        var handle = ScreenRect(bar.Handle!);
        Assert.Equal((0f, 33.33f, 0f, 10f), (handle.XMin, MathF.Round(handle.XMax, 2), handle.YMin, handle.YMax));
        _input.MousePosition = new Vector2(80, 5);
        _input.PressMouse();
        Frame();
        _input.ReleaseMouse();
        Frame();
        Assert.Equal(-100, content.AnchoredPosition.X, 2);
        Assert.Equal(0.5f, bar.Value, 3);
    }
}
