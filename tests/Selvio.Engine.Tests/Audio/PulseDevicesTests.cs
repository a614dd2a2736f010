using Engine.Audio.Pulse;

/// <summary>The sound server's device lists, from a private server with a null sink and a null source.</summary>
public class PulseDevicesTests(PulseServer pulse) : IClassFixture<PulseServer>
{
    [SkippableFact]
    public void The_lists_name_the_servers_sinks_and_sources_but_not_the_monitors()
    {
        Skip.If(pulse.Unavailable != null, pulse.Unavailable);
        pulse.LoadModule("module-null-source", "source_name=selvio_test_mic", "description='Test microphone'");
        pulse.LoadModule("module-null-sink", "sink_name=selvio_second", "sink_properties=device.description=Second_output");

        var sinks = PulseDevices.Sinks(pulse.Server);
        Assert.Contains(sinks, d => d.Name == PulseServer.SinkName);
        Assert.Contains(new AudioDeviceInfo("selvio_second", "Second_output"), sinks);

        var sources = PulseDevices.Sources(pulse.Server);
        Assert.Contains(new AudioDeviceInfo("selvio_test_mic", "Test microphone"), sources);
        Assert.DoesNotContain(sources, d => d.Name.EndsWith(".monitor", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_server_the_lists_are_empty()
    {
        string nowhere = "unix:" + Path.Combine(Path.GetTempPath(), "selvio-no-such-server");
        Assert.Empty(PulseDevices.Sinks(nowhere));
        Assert.Empty(PulseDevices.Sources(nowhere));
    }
}
