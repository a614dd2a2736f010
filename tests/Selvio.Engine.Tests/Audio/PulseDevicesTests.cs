/*
 * Checks device listing and source format lookup against the private server that the class fixture
 * starts, and against an address where no server listens. The tests share one server, and modules
 * they load stay until the fixture ends, so each test uses its own device names.
 */
using Engine.Audio.Pulse;

/// <summary>The sound server's device lists, from a private server with a null sink and a null source.</summary>
public class PulseDevicesTests(PulseServer pulse) : IClassFixture<PulseServer>
{
    [SkippableFact]
    public void The_lists_name_the_servers_sinks_and_sources_but_not_the_monitors()
    {
        // The skip must come before LoadModule, which throws when pactl cannot reach a server.
        Skip.If(pulse.Unavailable != null, pulse.Unavailable);
        pulse.LoadModule("module-null-source", "source_name=selvio_test_mic", "description='Test microphone'");
        pulse.LoadModule("module-null-sink", "sink_name=selvio_second", "sink_properties=device.description=Second_output");

        // Membership is checked rather than the whole list, since another test may already have
        // added devices.
        var sinks = PulseDevices.Sinks(pulse.Server);
        Assert.Contains(sinks, d => d.Name == PulseServer.SinkName);
        Assert.Contains(sinks, d => (d.Name, d.Description) == ("selvio_second", "Second_output"));

        var sources = PulseDevices.Sources(pulse.Server);
        Assert.Contains(sources, d => (d.Name, d.Description) == ("selvio_test_mic", "Test microphone"));
        Assert.DoesNotContain(sources, d => d.Name.EndsWith(".monitor", StringComparison.Ordinal));
    }

    // A microphone is read as it records: its own rate and channel count, a sink's monitor included.
    [SkippableFact]
    public void A_source_tells_the_rate_and_channels_it_records_at()
    {
        Skip.If(pulse.Unavailable != null, pulse.Unavailable);
        pulse.LoadModule("module-null-source", "source_name=selvio_mono_mic", "rate=16000", "channels=1");
        Assert.Equal((16000, 1), PulseDevices.SourceFormat("selvio_mono_mic", pulse.Server));
        // The monitor takes the 48000 Hz and two channels the fixture gave its null sink.
        Assert.Equal((48000, 2), PulseDevices.SourceFormat(PulseServer.SinkName + ".monitor", pulse.Server));
        Assert.Null(PulseDevices.SourceFormat("selvio_no_such_source", pulse.Server));
    }

    /// <summary>
    /// A plain fact, as it needs no running server and so is never skipped.
    /// </summary>
    [Fact]
    public void Without_a_server_the_lists_are_empty()
    {
        string nowhere = "unix:" + Path.Combine(Path.GetTempPath(), "selvio-no-such-server");
        Assert.Empty(PulseDevices.Sinks(nowhere));
        Assert.Empty(PulseDevices.Sources(nowhere));
        Assert.Null(PulseDevices.SourceFormat(null, nowhere));
    }
}
