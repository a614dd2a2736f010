namespace SelvioTests.video.export;

/// <summary>Where an audio stream's frames start on a recording's time line, from the stamps they were handed over with.</summary>
public sealed class AudioTimelineTests
{
    [Theory]
    // Stamps taken when each frame was complete (ms); the starts expected.
    [InlineData("on time, with jitter", new long[] { 60, 125, 178, 241 }, new long[] { 0, 60, 120, 180 })]
    [InlineData("a thread that woke late hands three at once", new long[] { 60, 290, 290, 290, 300 }, new long[] { 0, 60, 120, 180, 240 })]
    [InlineData("two in one millisecond", new long[] { 60, 120, 120, 240 }, new long[] { 0, 60, 120, 180 })]
    [InlineData("frames missing: the line moves on once two windows ran late", new long[] { 60, 120, 300, 360, 420, 480, 540, 600, 660, 720, 780, 840, 900, 960 },
        new long[] { 0, 60, 120, 180, 240, 300, 360, 420, 480, 540, 600, 660, 720, 900 })]
    [InlineData("the stream stopped and resumes at its stamp", new long[] { 60, 120, 2120, 2180 }, new long[] { 0, 60, 2060, 2120 })]
    public void Frames_follow_one_another_and_move_on_to_the_clock_only_when_frames_are_missing(string what, long[] stamps, long[] starts)
    {
        var line = new AudioTimeline();
        var placed = stamps.Select(line.Place).ToArray();
        Assert.True(starts.SequenceEqual(placed), what + ": " + string.Join(", ", placed));
    }
}
