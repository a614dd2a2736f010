/*
 * Runs the application's voice objects against in-memory audio devices and checks what they open,
 * play and link. The constructor swaps the device factories before a harness exists, so the
 * outputs built at start-up are already the recording ones. The first test steps the lazily built
 * spine harness; the call tests build their own workspace harness, get an ongoing session from
 * OngoingCall and drive ExecuteCall and EndCall through it. Much of the state involved is static
 * (devices, input source, call and push-to-talk flags), which is why Dispose puts defaults back
 * after each test.
 */
using Engine;
using Engine.Audio;
using QOV.Activities;
using SelvioTests.app;
using SelvioTests.workspace;

/// <summary>The voice objects as the main scene builds and connects them: output from start-up, the call's links, sounds and push-to-talk.</summary>
public sealed class VoiceWiringTests : IDisposable
{
    /// <summary>
    /// Outputs in the order they were opened. The factories append under a lock on the list, and
    /// the call tests take the same lock when they count.
    /// </summary>
    readonly List<ArrayAudioOutput> outputs = [];
    SpineHarness? spine;

    /// <summary>
    /// Built on first use, after the constructor has installed the devices. A test that never
    /// touches it leaves the field null, and Dispose then has nothing to tear down.
    /// </summary>
    SpineHarness h => spine ??= new SpineHarness();

    /// <summary>
    /// Installs an output that keeps what it plays and a capture that is given no samples. A test
    /// needing other devices calls AudioDevices.Use again before it creates its harness.
    /// </summary>
    public VoiceWiringTests()
    {
        AudioDevices.Use((rate, channels, frames) =>
        {
            var output = new ArrayAudioOutput(rate, channels, frames);
            lock (outputs) outputs.Add(output);
            return output;
        }, (_, rate, channels) => new ArrayAudioCapture([], rate, channels));
    }

    /// <summary>
    /// The harness goes before the silent devices are installed, so it is torn down while the
    /// devices it was built with are still in place.
    /// </summary>
    public void Dispose()
    {
        InitializationManager._isCall = false;
        InitializationManager._pushToTalkEnabled = false;
        Input.SetSource(null);
        spine?.Dispose();
        TestAudioDevices.UseSilence();
    }

    /// <summary>
    /// The clock moves before each step, so a step already sees its new time. By default three
    /// frames advance it by 0.1 s.
    /// </summary>
    void Frames(int n, double seconds = 1.0 / 30)
    {
        for (int i = 0; i < n; i++)
        {
            h.Clock.Advance(seconds);
            h.Loop.Step();
        }
    }

    /// <summary>
    /// Turns a missing object into a failure that names it, instead of a null reference later on.
    /// </summary>
    SceneObject Named(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException("no " + name);

    [Fact]
    public void The_output_plays_from_start_up_and_interface_sounds_reach_it()
    {
        // The first pass through Frames also builds the harness, so the output must be playing
        // within three frames of start-up.
        Frames(3);
        var playback = h.S.SharedResources.audioPlayback!;
        Assert.Same(playback, Named("Playback").GetComponent<AudioPlayback>());
        Assert.True(playback.IsPlaying());
        var output = Assert.Single(outputs);
        Assert.Equal((48000, 2, VoiceWiring.OutputBufferFrames), (output.SampleRate, output.Channels, output.BufferFrames));

        // Ten buffers of plain silence come first, as the baseline that the click has to stand out
        // from.
        output.Render(10);
        Assert.All(output.Played, v => Assert.Equal(0f, v));
        ActivityManager.PlayAudioEffect.Invoke(SoundEffects.Click);
        output.Render(10);
        // Played holds interleaved stereo from the very start, so ten buffers are 10 * 2 *
        // OutputBufferFrames values. Skipping them leaves just what was rendered after the click.
        Assert.True(output.Played.Skip(10 * 2 * VoiceWiring.OutputBufferFrames).Max(Math.Abs) > 0.05f, "the click is heard");

        // Mutable sounds follow the user's interface-sound setting.
        var before = output.Played.Count;
        h.S.Settings.userSettings!.userInterfaceSounds = false;
        ActivityManager.PlayMutableAudioEffect.Invoke(SoundEffects.Blop);
        output.Render(10);
        Assert.All(output.Played.Skip(before), v => Assert.Equal(0f, v));
        h.S.Settings.userSettings.userInterfaceSounds = true;
        ActivityManager.PlayMutableAudioEffect.Invoke(SoundEffects.Blop);
        output.Render(10);
        // Skips past the ten buffers rendered while the setting was off, so the sound must come
        // from the second request.
        Assert.True(output.Played.Skip(before + 10 * 2 * VoiceWiring.OutputBufferFrames).Max(Math.Abs) > 0.05f, "the blop is heard");

        // The entry forms' sounds go through the same rerouters.
        before = output.Played.Count;
        h.S.Entry.Register.swooshAudio!.Play();
        output.Render(30);
        Assert.True(output.Played.Skip(before).Max(Math.Abs) > 0.05f, "the swoosh is heard");
    }

    /// <summary>The workspace as the login leaves it with an ongoing call made current.</summary>
    static WorkspaceSession OngoingCall(WorkspaceHarness w)
    {
        // The session enters through a state update as id 7 and is fetched by that id, so the
        // tests act on the session the workspace hands out.
        LoginManager._loginServerTimeStamp = 1_700_000_000_000;
        w.Settings.userSettings!.advancedUserSettings!.saveCallStatistics = false;
        w.Workspace.UpdateSessionState(new SessionState
        {
            sessionStateValid = true,
            session = [new Session { sessionid = 7, sessiontype = SessionType.ongoing, user = [] }],
        });
        var call = w.Workspace.GetSession(7)!;
        w.Workspace.ActivateSession(call);
        return call;
    }

    [Fact]
    public void Without_any_sound_capture_a_call_keeps_its_output_running()
    {
        // Replaces both factories: outputs are still recorded, but opening a capture throws as on
        // a machine without a microphone.
        AudioDevices.Use((rate, channels, frames) =>
        {
            var output = new ArrayAudioOutput(rate, channels, frames);
            lock (outputs) outputs.Add(output);
            return output;
        }, (_, _, _) => throw new NoAudioHardwareException("no sound capture here"));
        using var w = new WorkspaceHarness();
        var call = OngoingCall(w);
        w.Run(call, call.ExecuteCall());
        var microphone = w.Shared.microphone!;
        // The microphone thread finds no recorder and ends.
        Waiting.Until(() => microphone.androidAudioManager?.MicrophoneThreadRunning == false, TimeSpan.FromSeconds(10), TimeSpan.Zero);
        // A null manager compares as "not false", so this fails both when the thread still runs
        // and when no manager was ever created.
        Assert.False(microphone.androidAudioManager?.MicrophoneThreadRunning != false, "the microphone thread did not end");
        // Counted once the thread has ended; an unchanged count ten frames later shows that the
        // failed capture made nobody reopen the output.
        int opened;
        lock (outputs) opened = outputs.Count;
        w.Frames(10);
        Assert.False(SharedResourceManager.resetAudioSystem, "the missing microphone asked for a reset of the audio system");
        lock (outputs) Assert.Equal(opened, outputs.Count);
        Assert.True(w.Shared.audioPlayback!.IsPlaying());
        w.Run(call, call.EndCall());
    }

    // A desktop microphone is read as its source records, in the echo canceller's 10 ms blocks: a mono source
    // at 48 kHz is opened mono at 48 kHz (not stereo at the first rate of the list), a stereo one in stereo.
    [Theory]
    [InlineData(1, 1, 10)]
    [InlineData(2, 2, 5)]
    public void A_call_opens_the_microphone_as_its_source_records(int sourceChannels, int openedChannels, int readMs)
    {
        // Collects each format a capture is opened with. The third factory below reports what the
        // source records in: 48 kHz with the channel count under test.
        var opened = new List<(int rate, int channels)>();
        AudioDevices.Use((rate, channels, frames) => new ArrayAudioOutput(rate, channels, frames), (_, rate, channels) =>
        {
            lock (opened) opened.Add((rate, channels));
            return new ArrayAudioCapture([], rate, channels);
        }, _ => (48000, sourceChannels));
        using var w = new WorkspaceHarness();
        var call = OngoingCall(w);
        w.Run(call, call.ExecuteCall());
        var manager = w.Shared.microphone!.androidAudioManager!;
        Assert.Equal((48000, openedChannels), (manager.GetMicSampleRate(), manager.GetChannelCount()));
        lock (opened) Assert.All(opened, o => Assert.Equal((48000, openedChannels), o));
        // At 48 kHz, 10 ms of mono is 480 samples, and 5 ms of stereo is 240 frames or again 480
        // samples.
        Assert.Equal(readMs, manager.GetReadSizeInMS());
        w.Run(call, call.EndCall());
    }

    [Fact]
    public void A_call_links_microphone_and_output_for_its_session_and_lets_go_after_it()
    {
        // The workspace as the login leaves it, and a call set up and ended by the call stage's routines.
        using var w = new WorkspaceHarness();
        var call = OngoingCall(w);
        var microphone = w.Shared.microphone!;
        // The microphone object is inactive until a call runs; the checks after ExecuteCall rely
        // on this starting point.
        Assert.False(microphone.Owner.ActiveInHierarchy);
        w.Run(call, call.ExecuteCall());

        Assert.Equal([call], AudioLinks.InputSessions());
        Assert.Contains(call, AudioLinks.OutputSessions());
        Assert.True(microphone.Owner.ActiveInHierarchy);
        // These checks compare references: the decoder and encoder found through the session's
        // resources must be the very instances its voice object holds, not equal copies.
        var voice = SessionVoice.Of(call)!;
        Assert.Same(voice.audioDecoder, call.onlineResources!.getVoice!.decoder);
        Assert.Same(voice.audioDecoder, call.sessionResources!.audioDecoder);
        Assert.Same(voice.mixerEncoder, call.sessionResources.mixerEncoder);
        Assert.Same(call.onlineResources.setVoice, voice.mixerEncoder!.setVoice);
        Assert.True(voice.mixerEncoder.IsActiveAndEnabled);
        Assert.Same(w.Shared.audioPlayback, voice.audioDecoder!.audioPlayback);
        Assert.True(voice.audioDecoder.decoderReady);

        // Push-to-talk: holding "v" keeps the microphone open and dampens what is heard; both outlast the release a little.
        var keys = new ManualInputSource();
        Input.SetSource(keys);
        InitializationManager._pushToTalkEnabled = true;
        keys.Press(KeyCode.V);
        w.Frames(1);
        Assert.True(microphone.uISpeakOn);
        Assert.Equal(InitializationManager._volumeLevelDampen, InitializationManager.volumeLevelCurrent, 4);
        // Timeline after the release: at about 0.45 s the microphone is still open, at 0.75 s it
        // is closed but the volume still dampened, and at 1.05 s the volume is back at 1. The two
        // delays therefore end in different windows.
        keys.Release(KeyCode.V);
        w.Frames(1);
        w.Frames(15, 0.03);
        Assert.True(microphone.uISpeakOn);
        w.Frames(10, 0.03);
        Assert.False(microphone.uISpeakOn);
        Assert.Equal(InitializationManager._volumeLevelDampen, InitializationManager.volumeLevelCurrent, 4);
        w.Frames(10, 0.03);
        Assert.Equal(1f, InitializationManager.volumeLevelCurrent, 4);

        w.Run(w.Workspace, call.EndCall());
        // The input link goes as soon as EndCall has run, while the microphone object stays active
        // for a while longer.
        Assert.Empty(AudioLinks.InputSessions());
        Assert.True(microphone.Owner.ActiveInHierarchy, "closed only after 1.5 s");
        // 100 frames of 0.02 s make 2 s, which is past the 1.5 s delay.
        w.Frames(100, 0.02);
        Assert.False(microphone.Owner.ActiveInHierarchy);
        // OngoingCall set this static value, and it would otherwise carry over into later tests.
        LoginManager._loginServerTimeStamp = 0;
    }
}
