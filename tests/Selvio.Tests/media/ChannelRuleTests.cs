/*
 * Checks the rules that decide which frames and replacement stream ids are taken, how often images
 * may go out, and which network figures are applied and reported. Apart from the frame test, each
 * test builds its component on a temporary SceneObject, sets fields or calls the rule directly
 * with no server, and destroys the object before it ends. The gate and throttle tests also set
 * process-wide statics that those rules depend on, such as the connected flag, so their cleanup
 * sits in a finally block and runs even when an assertion fails.
 */
using Engine;
using QOV;
using Workspace;

namespace SelvioTests.media;

public class ChannelRuleTests
{
    [Fact]
    public void The_new_frame_test_keeps_the_highest_frame_so_a_late_item_never_lets_an_old_frame_through()
    {
        var check = new FrameCheck();
        // The check keeps state between calls, so the order matters: 5 is new, 4 is late, the
        // second 5 is a repeat and 6 is new. Had the late 4 replaced the stored 5, the repeat
        // would have passed.
        Assert.Equal(new[] { true, false, false, true }, new long[] { 5, 4, 5, 6 }.Select(f => check.IsUnseen(1, 9, f)));
        Assert.True(check.IsUnseen(1, 10, 1)); // per device
        Assert.True(check.IsUnseen(2, 9, 1));  // per context
    }

    [Fact]
    public void Replacement_ids_of_the_channels_own_kind_are_kept_up_to_multiplex_count_plus_one()
    {
        var channel = new SceneObject("scene channel").AddComponent<GetScene>();
        // Neither id may show up below: 99 has the wrong direction and 98 the wrong payload type
        // for a scene download channel.
        channel.QueueStreamIdToReplace(HttpStreamTypes.Upload, HttpStreamPayloadTypes.Scene, 99);
        channel.QueueStreamIdToReplace(HttpStreamTypes.Download, HttpStreamPayloadTypes.Image, 98);
        for (int id = 1; id <= 4; id++) channel.QueueStreamIdToReplace(HttpStreamTypes.Download, HttpStreamPayloadTypes.Scene, id);
        Assert.Equal(new[] { 1, 2, 3, 4 }, channel.PendingReplacementIds());
        // A fifth id pushes out the oldest, 1, and the rest keep their order.
        channel.QueueStreamIdToReplace(HttpStreamTypes.Download, HttpStreamPayloadTypes.Scene, 5);
        Assert.Equal(new[] { 2, 3, 4, 5 }, channel.PendingReplacementIds());
        SceneObject.DestroyImmediate(channel.Owner);
    }

    [Theory]
    [InlineData(30, 0, 0.98, 1.0)]
    [InlineData(30, 3, 0.95, 1.0)] // the jitter of capture and encode
    [InlineData(60, 3, 0.48, 0.53)] // offered twice the rate: the gate still caps near the target
    public void The_send_gate_passes_frames_offered_at_the_target_rate_despite_jitter_and_caps_faster_ones(
        double offeredFps, double jitterMs, double lowShare, double highShare)
    {
        var root = new SceneObject("gate");
        var session = root.AddComponent<WorkspaceSession>();
        session.onlineResources = root.AddComponent<SessionOnlineResources>();
        var control = session.onlineResources.networkControl = root.AddComponent<NetworkControl>();
        control._setImageOptimalFPS = 30;
        control._setImageReferenceSizeInBits = 8 * SetImage.maxImageSizeInBytes;
        // Marks the last network answer as just received, so that a stale answer is not what holds
        // frames back.
        control.lastNetworkParameterReceiveTime = UnixTime.Milliseconds();
        var gate = root.AddComponent<SetImage>();
        gate.mySession = session;
        double now = 1000;
        InitializationManager._isConnected = true;
        SetImage.CameraMillis = () => now;
        SetImage.RenderingMedianFPS = () => 60;
        try
        {
            var random = new Random(5);
            int offered = 600, sent = 0;
            for (int i = 0; i < offered; i++)
            {
                // Jitter shifts each frame around its ideal time without adding up: at 30 per
                // second and 3 ms, neighbours lie roughly 27 to 39 ms apart instead of 33.3. The
                // fixed seed repeats the same sequence on every run.
                now = 1000 + i * 1000.0 / offeredFps + (random.NextDouble() * 2 - 1) * jitterMs;
                if (!gate.UploadAvailable(20000)) continue;
                // What queueing a frame does with the send times.
                Array.Copy(gate.lastImageSendTime, 0, gate.lastImageSendTime, 1, SetImage.INTERVALS - 1);
                // Index 0 holds the newest send time, so the older ones move up one place first. A
                // refused frame leaves the history untouched.
                gate.lastImageSendTime[0] = now;
                sent++;
            }
            // At 60 per second, 600 frames span 10 seconds, so a 30 per second target lets about
            // 300 through, a share of 0.5.
            Assert.InRange(sent / (double)offered, lowShare, highShare);
        }
        finally
        {
            SceneObject.DestroyImmediate(root);
            SelvioTests.app.SpineHarness.ResetStatics();
        }
    }

    [Theory]
    [InlineData(0, 0.5f, 0.5f, 240000)]
    [InlineData(120000, 0.05f, 0.1f, 120000)]
    [InlineData(0, 0.05f, 2f, 240000)] // from the request's own timing: 3000 bytes in 0.05 s one way, over 240000 bits
    public void The_answer_sets_the_send_rate_and_reference_size(int referenceSize, float optimal, float rate, int reference)
    {
        var control = new SceneObject("control").AddComponent<NetworkControl>();
        // The 0.1 is the round trip in seconds. In the third row 3000 bytes are 24000 bits, over
        // 0.05 s that is 480000 bits per second, and divided by 240000 gives 2 frames per second.
        // With a reference size supplied, the same low rate of 0.05 becomes 0.1 instead.
        control.ApplyParameters(new NetworkParameters { setjpgfpsreferencesize = referenceSize, setjpgoptimalfps = optimal }, 3000, 0.1f);
        Assert.Equal(rate, control._setImageOptimalFPS, 3);
        Assert.Equal(reference, control._setImageReferenceSizeInBits);
        // Detected congestion brings the rate to 0.5, whatever the row had set before.
        control.clientSideUploadCongestionDetected = true;
        control.ApplyParameters(new NetworkParameters(), 3000, 0.1f);
        Assert.Equal(0.5f, control._setImageOptimalFPS);
        SceneObject.DestroyImmediate(control.Owner);
    }

    [Fact]
    public void Overdue_answers_raise_the_throttle_factor_up_to_ten_and_timely_ones_lower_it()
    {
        var control = new SceneObject("control").AddComponent<NetworkControl>();
        InitializationManager._isConnected = true;
        NetworkStatistics.currentPing = 200;
        try
        {
            // Ages are measured on the real clock, so 100 ms are left on either side of the limit
            // near 8 seconds for the time the test itself takes.
            control.lastNetworkParameterReceiveTime = UnixTime.Milliseconds() - 7900;
            Assert.True(control.CheckForValidNetworkParameterPeriod());
            control.lastNetworkParameterReceiveTime = UnixTime.Milliseconds() - 8100;
            // Each overdue check raises the factor; twelve are enough to reach ten and show that
            // it stops there.
            for (int i = 0; i < 12; i++) Assert.False(control.CheckForValidNetworkParameterPeriod());
            Assert.Equal(10, control.m_networkParametersThrottleFactor);
            control.lastNetworkParameterReceiveTime = UnixTime.Milliseconds();
            Assert.True(control.CheckForValidNetworkParameterPeriod());
            Assert.Equal(9, control.m_networkParametersThrottleFactor);
        }
        finally
        {
            InitializationManager._isConnected = false;
            NetworkStatistics.currentPing = float.PositiveInfinity;
            SceneObject.DestroyImmediate(control.Owner);
        }
    }

    [Theory]
    [InlineData(1000f, 256000)] // the estimate never goes below 32000 bytes per second
    [InlineData(20_000_000f, 100000000)]
    public void Measured_bandwidth_is_reported_in_bits_within_the_services_range(float bytesPerSecond, int reported)
    {
        NetworkParameters record;
        using (var clock = new StatisticsClock())
        {
            // Sending feeds the "up" fields and receiving the "down" ones. 20,000,000 bytes per
            // second would be 160,000,000 bits and is capped at 100,000,000; the jitter of 7000 is
            // likewise cut to 5000.
            NetworkStatistics.UpdateBandwidth("Video", NETWORKSTAT_DIRECTION.SEND, bytesPerSecond);
            NetworkStatistics.UpdateJitter("Audio", NETWORKSTAT_DIRECTION.RECEIVE, 7000);
            clock.Period();
            var control = new SceneObject("control").AddComponent<NetworkControl>();
            record = control.BuildRequestRecord();
            SceneObject.DestroyImmediate(control.Owner);
        }
        Assert.Equal((reported, 5000), (record.bandwidthup, record.jitterdown));
    }
}
