/*
 * Tests how the microphone manager settles on a sample rate, channel layout and source, how it
 * sizes its reads and buffer, and how it deals with the phone's own effects and wired headset.
 * ScriptedPlatform stands between the manager and the recorder: a function decides which rate each
 * request really opens at, and the requests are logged. Tests about effects or the headset also
 * install a ScriptedPhone, which answers the Java calls; it must be in place before the manager
 * makes them.
 */
using Engine.Audio;
using Engine.Platform;

/// <summary>The microphone manager's choice of rate, layout and source against a scripted recorder platform.</summary>
public sealed class AudioCaptureManagerTests
{
    /// <summary>A platform whose recorders open at the rate a table says (0: refused), with a fixed minimum buffer.</summary>
    sealed class ScriptedPlatform(Func<int, int, int> opensAt, int minBuffer = 3584, int sdk = 30, int sessionId = 0) : IAudioRecordPlatform
    {
        /// <summary>
        /// Requests are logged before the answer is known, so refused ones are in the list too.
        /// </summary>
        public readonly List<(int source, int rate, int config)> Opened = [];

        public int GetMinBufferSize(int sampleRate, int channelConfig, string? deviceName) => minBuffer;

        public IAudioCaptureDevice? OpenAudioRecord(int source, int sampleRate, int channelConfig, int bufferBytes, string? deviceName)
        {
            Opened.Add((source, sampleRate, channelConfig));
            int real = opensAt(sampleRate, channelConfig);
            if (real == 0) return null;
            // The device reports the rate it really opened at, which may differ from the one asked
            // for; that is how a silent change of rate is acted out. It holds 960 samples of
            // silence.
            return new ArrayAudioCapture(new short[960], real, channelConfig == AndroidAudioManager.CHANNEL_IN_STEREO ? 2 : 1);
        }

        public int GetAudioSessionId(IAudioCaptureDevice recorder) => sessionId;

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
        // The second to last attempt is mono 44100, dropped because the recorder came up at 48000.
        // The attempt after it is the one that was kept.
        Assert.Equal((44100, AndroidAudioManager.CHANNEL_IN_MONO), manager.tried[^2]);
        // 160 samples of one channel at 16000 Hz last 160 / 16000 = 10 ms.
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
        // A known name picks its source, and the mono setting keeps stereo from being tried at
        // all. A name that is not known falls back to source 1 with stereo allowed, and the
        // microphone still opens.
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
        // The read size counts the samples of both channels: 480 / 2 = 240 per channel, and 240 /
        // 48000 = 5 ms.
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
        // Half of 44100 is 22050, and 22050 / 3584 = 6.15 is rounded up to 7 whole minimum
        // buffers: 7 * 3584 = 25088. A minimum of 0 stays 0, and a negative error code comes back
        // as -1.
        Assert.Equal(expected, manager.GetBufferSize());
        // The scripted recorder would open at any rate, so it is the unusable buffer size alone
        // that makes the creation fail.
        if (minBuffer <= 0) Assert.False(manager.CreateMicrophone());
    }

    [Fact]
    public void Reads_report_stop_and_pause_over_what_the_recorder_delivered()
    {
        var platform = new ScriptedPlatform((rate, _) => rate);
        var manager = Manager(platform);
        Assert.True(manager.CreateMicrophone());
        short[]? buffer = null;
        // The buffer is passed in as null, so a caller need not allocate it before the first read.
        Assert.True(manager.ReadBuffer(ref buffer) > 0);
        manager.Pause();
        // -200 reports a pause and -100 a closed microphone. Both are negative, so a caller can
        // tell them from a count of samples.
        Assert.Equal(-200, manager.ReadBuffer(ref buffer));
        manager.Unpause();
        // Zero is accepted here, since the recorder's 960 samples may have been used up by the
        // first read.
        Assert.True(manager.ReadBuffer(ref buffer) >= 0);
        manager.CloseMicrophone();
        Assert.Equal(-100, manager.ReadBuffer(ref buffer));
    }

    [Theory]
    [InlineData("", new[] { "AutomaticGainControl 0 off", "AutomaticGainControl 0 released", "AcousticEchoCanceler 0 off", "AcousticEchoCanceler 0 released",
        "NoiseSuppressor 0 off", "NoiseSuppressor 0 released", "AutomaticGainControl 7 off", "AutomaticGainControl 7 released",
        "AcousticEchoCanceler 7 off", "AcousticEchoCanceler 7 released", "NoiseSuppressor 7 off", "NoiseSuppressor 7 released" })]
    // A Java exception on one class leaves the others to be switched off.
    [InlineData("android.media.audiofx.AcousticEchoCanceler.isAvailable", new[] { "AutomaticGainControl 0 off", "AutomaticGainControl 0 released",
        "NoiseSuppressor 0 off", "NoiseSuppressor 0 released", "AutomaticGainControl 7 off", "AutomaticGainControl 7 released",
        "NoiseSuppressor 7 off", "NoiseSuppressor 7 released" })]
    [InlineData("android.media.audiofx.NoiseSuppressor.getEnabled", new[] { "AutomaticGainControl 0 off", "AutomaticGainControl 0 released",
        "AcousticEchoCanceler 0 off", "AcousticEchoCanceler 0 released", "AutomaticGainControl 7 off", "AutomaticGainControl 7 released",
        "AcousticEchoCanceler 7 off", "AcousticEchoCanceler 7 released" })]
    public void The_platforms_own_effects_are_switched_off_globally_and_on_the_recorders_session(string failing, string[] log)
    {
        var phone = new ScriptedPhone();
        if (failing != "") phone.Failing.Add(failing);
        using var _ = phone.Install();
        var manager = Manager(new ScriptedPlatform((rate, _) => rate, sessionId: 7));
        Assert.True(manager.CreateMicrophone());
        // The order is fixed: the three effects on session 0, then the same three on the
        // recorder's session 7, each switched off before it is released. A class whose call throws
        // leaves no entry in either session, while the others keep their places.
        Assert.Equal(log, phone.EffectLog);
        // JNI forbids most calls while an exception is pending, so one left behind would upset
        // whatever Java call comes next.
        Assert.False(phone.Bridge.ExceptionCheck(), "every pending exception was cleared");
    }

    [Fact]
    public void Without_the_phones_effect_classes_the_microphone_still_opens_and_no_headset_is_reported()
    {
        // No phone is installed, so Java calls go to the default bridge. The missing classes must
        // count as nothing to switch off, no headset and SDK level 0.
        var manager = Manager(new ScriptedPlatform((rate, _) => rate));
        Assert.True(manager.CreateMicrophone());
        Assert.False(manager.IsHeadSetConnected());
        Assert.False(JavaBridge.Current.ExceptionCheck());
        Assert.Equal(0, AndroidAudioPlayback.getSDKInt());
    }

    [Theory]
    [InlineData(true, "", true)]
    [InlineData(false, "", false)]
    [InlineData(true, "android.media.AudioManager.isWiredHeadsetOn", false)]
    public void The_wired_headset_is_asked_of_the_audio_service(bool plugged, string failing, bool reported)
    {
        var phone = new ScriptedPhone { WiredHeadset = plugged, SdkInt = 26 };
        if (failing != "") phone.Failing.Add(failing);
        using var _ = phone.Install();
        // When the audio service throws, the answer is that no headset is plugged in, even though
        // the phone has one.
        Assert.Equal(reported, Manager(new ScriptedPlatform((rate, _) => rate)).IsHeadSetConnected());
        // The level comes from the installed phone, not from the recorder platform, which says 30.
        Assert.Equal(26, AndroidAudioPlayback.getSDKInt());
    }
}
