using System.Numerics;
using Engine;

namespace EngineTests.Input;

/// <summary>A button's reported presses and releases, handed out frame by frame in their order.</summary>
public class ButtonSequenceTests
{
    /// <summary>
    /// Each case: the reports that came before the first frame ("d5" down at x 5, "u7" up at x 7), then what
    /// each frame reads ("H5" held and pressed at 5, "H" held, "R7" released at 7, "-" not held).
    /// </summary>
    [Theory]
    [InlineData("d1", "H1 H H")]
    [InlineData("d1 u2", "H1 R2 -")]
    // A drag's release and a click elsewhere in one slow frame: the release first, then the click whole.
    [InlineData("d1 u2 d3 u4", "H1 R2 H3 R4 -")]
    // Two quick clicks between frames are two clicks, not one long hold.
    [InlineData("d1 u1 d9 u9", "H1 R1 H9 R9 -")]
    // A release the frames never saw pressed is no release.
    [InlineData("u1", "- -")]
    public void Each_frame_sees_one_press_or_release_in_the_order_they_came(string reports, string frames)
    {
        var sequence = new ButtonSequence();
        foreach (var report in reports.Split(' ')) sequence.Report(report[0] == 'd', new Vector2(int.Parse(report[1..]), 0));
        var seen = new List<string>();
        foreach (var _ in frames.Split(' '))
        {
            var (held, pressed, released) = sequence.NextFrame(polledHeld: false);
            seen.Add(pressed is { } p ? "H" + p.X : released is { } r ? "R" + r.X : held ? "H" : "-");
        }
        Assert.Equal(frames, string.Join(' ', seen));
    }

    [Fact]
    public void A_held_button_ends_its_press_in_the_frame_after_a_late_release_and_the_next_press_waits_its_turn()
    {
        var sequence = new ButtonSequence();
        sequence.Report(true, new Vector2(1, 1));
        Assert.Equal((true, new Vector2(1, 1), null), sequence.NextFrame(polledHeld: true));
        Assert.Equal((true, null, null), sequence.NextFrame(polledHeld: true));
        sequence.Report(false, new Vector2(2, 2));
        sequence.Report(true, new Vector2(3, 3));
        Assert.Equal((false, null, new Vector2(2, 2)), sequence.NextFrame(polledHeld: true));
        Assert.Equal((true, new Vector2(3, 3), null), sequence.NextFrame(polledHeld: true));
    }

    [Fact]
    public void A_press_the_window_did_not_report_shows_from_the_polled_state_and_a_cleared_sequence_forgets_what_waited()
    {
        var sequence = new ButtonSequence();
        Assert.True(sequence.NextFrame(polledHeld: true).Held);
        sequence.Report(false, new Vector2(4, 4));
        Assert.Equal((false, null, new Vector2(4, 4)), sequence.NextFrame(polledHeld: false));
        sequence.Report(true, Vector2.Zero);
        sequence.Report(false, Vector2.Zero);
        sequence.Clear();
        Assert.Equal((false, null, null), sequence.NextFrame(polledHeld: false));
    }
}
