using Engine.Audio;

/// <summary>The microphone manager's choice of rate, layout and source against a scripted recorder platform.</summary>
public sealed class AudioCaptureManagerTests
{
    /// <summary>A platform whose recorders open at the rate a table says (0: refused), with a fixed minimum buffer.</summary>
    sealed class ScriptedPlatform(Func<int, int, int> opensAt, int minBuffer = 3584, int sdk = 30) : IAudioRecordPlatform
    {
        public readonly List<(int source, int rate, int config)> Opened = [];

        public int GetMinBufferSize(int sampleRate, int channelConfig) => minBuffer;

        public IAudioCaptureDevice? OpenAudioRecord(int source, int sampleRate, int channelConfig, int bufferBytes, string? deviceName)
        {
            Opened.Add((source, sampleRate, channelConfig));
            int real = opensAt(sampleRate, channelConfig);
            if (real == 0) return null;
            return new ArrayAudioCapture(new short[960], real, channelConfig == AndroidAudioManager.CHANNEL_IN_STEREO ? 2 : 1);
        }

        public bool IsWiredHeadsetOn() => false;

        public int SdkLevel => sdk;
    }

    static AndroidAudioManager Manager(ScriptedPlatform platform, string microphone = "")
    {
        var capture = new MicrophoneCapture { microphoneName = microphone };
        return new AndroidAudioManager(capture, null, platform);
    }

    [Fact]
    public void A_rate_that_opens_at_another_rate_is_skipped()
    {
        // Stereo never opens; mono 44100 silently comes up at 48000.
        var platform = new ScriptedPlatform((rate, config) => config == AndroidAudioManager.CHANNEL_IN_STEREO ? 0 : rate == 44100 ? 48000 : rate);
        var manager = Manager(platform);
        Assert.True(manager.CreateMicrophone());
        Assert.Equal((16000, 1), (manager.GetMicSampleRate(), manager.GetChannelCount()));
        Assert.Equal((44100, AndroidAudioManager.CHANNEL_IN_MONO), manager.tried[^2]);
        Assert.Equal(160, manager.readSize);
        Assert.Equal(10, manager.GetReadSizeInMS());
    }

    [Theory]
    [InlineData("Mono - Voice recognition", 6, false)]
    [InlineData("Camcorder", 5, true)]
    [InlineData("not a known microphone", 1, true)]
    public void The_setting_chooses_the_source_and_whether_stereo_is_tried(string setting, int source, bool stereoTried)
    {
        var platform = new ScriptedPlatform((rate, _) => rate);
        var manager = Manager(platform, setting);
        Assert.True(manager.CreateMicrophone());
        Assert.Equal(source, manager.micSource);
        Assert.Equal(stereoTried, manager.tried.Any(t => t.channelConfig == AndroidAudioManager.CHANNEL_IN_STEREO));
        Assert.All(platform.Opened, o => Assert.Equal(source, o.source));
    }

    [Fact]
    public void A_stereo_recorder_at_48_kHz_reads_5_ms_at_a_time()
    {
        var platform = new ScriptedPlatform((rate, _) => rate == 48000 ? 48000 : 0);
        var manager = Manager(platform);
        Assert.True(manager.CreateMicrophone());
        Assert.Equal((48000, 2, 480), (manager.GetMicSampleRate(), manager.GetChannelCount(), manager.readSize));
        Assert.Equal(5, manager.GetReadSizeInMS());
    }

    [Theory]
    [InlineData(3584, 25088)]
    [InlineData(0, 0)]
    [InlineData(-2, -1)]
    public void The_buffer_covers_half_a_second_in_whole_minimum_buffers(int minBuffer, int expected)
    {
        var manager = Manager(new ScriptedPlatform((rate, _) => rate, minBuffer)) ;
        (manager.micSamplerate, manager.channels, manager.channelConfig) = (44100, 1, AndroidAudioManager.CHANNEL_IN_MONO);
        Assert.Equal(expected, manager.GetBufferSize());
        if (minBuffer <= 0) Assert.False(manager.CreateMicrophone());
    }

    [Fact]
    public void Reads_report_stop_and_pause_over_what_the_recorder_delivered()
    {
        var platform = new ScriptedPlatform((rate, _) => rate);
        var manager = Manager(platform);
        Assert.True(manager.CreateMicrophone());
        short[]? buffer = null;
        Assert.True(manager.ReadBuffer(ref buffer) > 0);
        manager.Pause();
        Assert.Equal(-200, manager.ReadBuffer(ref buffer));
        manager.Unpause();
        Assert.True(manager.ReadBuffer(ref buffer) >= 0);
        manager.CloseMicrophone();
        Assert.Equal(-100, manager.ReadBuffer(ref buffer));
    }
}
