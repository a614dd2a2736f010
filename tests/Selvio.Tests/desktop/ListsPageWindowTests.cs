namespace SelvioTests.desktop;

/// <summary>
/// The demo's lists page in a real X window, driven by xdotool: the 200-row list scrolls by the wheel and by
/// its bar's handle, and the country calling-code dropdown filters by typed digits. Checked by pixels: each
/// row (and each country row's chip) has a colour of its own, from its index i as (40 + i % 16 * 12,
/// 40 + i / 16 * 12, 200).
/// </summary>
public class ListsPageWindowTests
{
    private static (int, int, int) IndexColor(int i) => (40 + i % 16 * 12, 40 + i / 16 % 16 * 12, 200);

    [Fact]
    public void The_long_list_scrolls_by_wheel_and_bar_and_typing_49_in_the_country_dropdown_brings_plus_49_first()
    {
        var frame = UiDemoWindowTests.InWindow((display, window) =>
        {
            void Do(params string[] args) => XDisplay.Run(display, "xdotool", args);
            // Three notches over the rows: 120 units down.
            Do("mousemove", "--window", window, "200", "400", "click", "5", "click", "5", "click", "5");
            RealTime.Pass(300, "the window takes the input on its next frames");
            // The handle (45 of the 600-pixel track) dragged 111 pixels: a fifth of its 555-pixel travel, 1480 units more.
            Do("mousemove", "--window", window, "433", "100", "mousedown", "1");
            Do("mousemove", "--window", window, "433", "150");
            Do("mousemove", "--window", window, "433", "211");
            Do("mouseup", "1");
            RealTime.Pass(300, "the window takes the input on its next frames");
            Do("mousemove", "--window", window, "730", "102", "click", "1");
            RealTime.Pass(300, "the window takes the input on its next frames");
            XDisplay.Run(display, "xdotool", "type", "--delay", "60", "49");
        }, "lists");

        // 1600 units down: row 41 (index 40) at the view's top edge, row 42 under it.
        UiDemoWindowTests.Near(frame, IndexColor(40), 200, 90, "the list's first row in view");
        UiDemoWindowTests.Near(frame, IndexColor(41), 200, 130, "the list's second row in view");
        // The handle a fifth of the way down plus the wheel's share (80 + 1600 / 7400 * 555 = 200 to 245).
        Assert.True(frame.Rgb[(222 * frame.Width + 433) * 3 + 1] > 140, "the handle is not where the list is scrolled to");
        Assert.True(frame.Rgb[(110 * frame.Width + 433) * 3 + 1] < 120, "the handle is still at the top of its track");

        // The filter line (124 to 160), then the first row: +49's chip (the 22nd country by code, index 21), highlighted.
        UiDemoWindowTests.Near(frame, IndexColor(21), 540, 178, "the chip of the first row after typing 49");
        UiDemoWindowTests.Near(frame, (158, 194, 250), 900, 178, "the highlight on the first row");
    }
}
