/*
 * Runs the Bluetooth headset routing inside the whole main scene, from the start-up routine
 * through the repeated one-second checks to the closing sequence. Each test first sets up the
 * scripted phone (headset, adapter, permissions, failing calls), then Start installs it and builds
 * the scene, and Run moves the frame clock on. Results are read from both sides: the manager's
 * state, and what the phone recorded, such as calls, audio mode, volume stream and closed proxies.
 */
using Engine;
using Engine.Platform;
using SelvioTests.app;

/// <summary>Headset routing as the main scene switches it on at start-up and the close-all sequence closes it, against a scripted phone.</summary>
public sealed class BluetoothRoutingTests : IDisposable
{
    /// <summary>
    /// The names of class and method serve as keys both for counting calls and for making a call
    /// throw through phone.Failing.
    /// </summary>
    const string StartSco = ScriptedPhone.AudioManager + ".startBluetoothSco";
    const string StopSco = ScriptedPhone.AudioManager + ".stopBluetoothSco";
    const string ProxyRequest = ScriptedPhone.Adapter + ".getProfileProxy";

    readonly ScriptedPhone phone = new();
    IDisposable? installed;
    SpineHarness? h;

    public void Dispose()
    {
        // The harness is taken down while the phone's bridge is still installed, so Java calls
        // made on the way down still reach the phone.
        h?.Dispose();
        installed?.Dispose();
        // A link change asks for an audio restart; no later test should inherit the request.
        SharedResourceManager.resetAudioSystem = false;
    }

    /// <summary>The main scene built and started on the phone (or on the desktop's bare bridge), its wall clock the frame clock's.</summary>
    AndroidBluetoothManager Start(bool onPhone = true)
    {
        // The phone has to be in place before the harness is built, because the scene starts the
        // Bluetooth routing as it comes up.
        if (onPhone) installed = phone.Install();
        h = new SpineHarness();
        return h.S.SharedResources.androidBluetoothManager!;
    }

    /// <summary>
    /// Frames of 0.05 s are fine enough for the waits and one-second checks tested here.
    /// </summary>
    void Run(double seconds) => h!.Loop.RunSeconds(seconds, fps: 20);

    int Found => h!.Notifications.Count(n => n.Text == "Bluetooth audio device found. Enabling audio streaming.");

    /// <summary>
    /// Mode 3 and stream 6 go only with Connected; in the other states the audio is left at mode 0
    /// and stream 3, even if a link start was made. A silent headset that never links, for example,
    /// has one link start and still ends at 0 and 3.
    /// </summary>
    public static TheoryData<string, BluetoothConnectState, int, int, int, int> Flows => new()
    {
        // case, state after the start-up routine, audio mode, volume stream, link starts, proxy requests (a refused one is asked again at each 1 s check)
        { "headset with its link up", BluetoothConnectState.Connected, 3, 6, 1, 1 },
        { "silent headset brought up by SCO", BluetoothConnectState.Connected, 3, 6, 1, 1 },
        { "silent headset that never links", BluetoothConnectState.ProxyConnected, 0, 3, 1, 1 },
        { "no headset", BluetoothConnectState.ProxyConnected, 0, 3, 1, 1 },
        { "SCO not offered", BluetoothConnectState.ProxyConnected, 0, 3, 0, 1 },
        { "proxy refused", BluetoothConnectState.Failed, 0, 3, 1, 4 },
        { "proxy never connects", BluetoothConnectState.ProxyConnecting, 0, 3, 1, 1 },
        { "adapter off", BluetoothConnectState.Failed, 0, 3, 1, 0 },
        { "no adapter", BluetoothConnectState.Failed, 0, 3, 1, 0 },
        { "JNI exception asking for the proxy", BluetoothConnectState.Failed, 0, 3, 1, 4 },
        { "JNI exception reading the voice link", BluetoothConnectState.Failed, 0, 3, 1, 1 },
        { "permissions granted when asked", BluetoothConnectState.Connected, 3, 6, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void The_start_up_routine_routes_to_the_headset_only_when_its_voice_link_is_up(
        string flow, BluetoothConnectState state, int mode, int volumeStream, int linkStarts, int proxyRequests)
    {
        // "no headset" has no case because that is how the scripted phone begins. The rest must be
        // set before Start, which runs the first part of the routine.
        switch (flow)
        {
            case "headset with its link up": phone.AddHeadset(audioConnected: true); break;
            case "silent headset brought up by SCO": phone.AddHeadset(); break;
            // The phone accepts the link start, but the headset's voice link stays down.
            case "silent headset that never links": phone.AddHeadset().LinkOnSco = false; break;
            case "SCO not offered": phone.AddHeadset(); phone.ScoAvailableOffCall = false; break;
            case "proxy refused": phone.ProxyAnswer = ProxyAnswer.Refuse; break;
            case "proxy never connects": phone.ProxyAnswer = ProxyAnswer.Hold; break;
            case "adapter off": phone.AdapterEnabled = false; break;
            case "no adapter": phone.HasAdapter = false; break;
            case "JNI exception asking for the proxy": phone.Failing.Add(ProxyRequest); break;
            case "JNI exception reading the voice link":
                phone.AddHeadset(audioConnected: true);
                phone.Failing.Add(ScriptedPhone.Headset + ".isAudioConnected");
                break;
            // The permissions are taken away, but the phone grants them when asked, so the routine
            // goes on to a full connection.
            case "permissions granted when asked": phone.AddHeadset(audioConnected: true); phone.Granted.Clear(); break;
        }
        var bluetooth = Start();
        Run(1.9);

        // A lowered flag means that the start-up routine has ended, so the values below are its
        // outcome and not a step on the way.
        Assert.False(bluetooth.waitForBT);
        Assert.Equal(state, bluetooth.IsBluetoothAudioOn());
        Assert.Equal((mode, volumeStream), (phone.Mode, phone.VolumeControlStream));
        Assert.Equal(state == BluetoothConnectState.Connected, bluetooth.isConfiguredForBluetooth);
        Assert.Equal(linkStarts, phone.CallCount(StartSco));
        // Permissions are asked for only when they are missing, the connect permission before the
        // Bluetooth one.
        Assert.Equal(flow == "permissions granted when asked" ? [ScriptedPhone.Connect, ScriptedPhone.Bluetooth] : [], phone.Requested);
        Assert.Equal(proxyRequests, phone.CallCount(ProxyRequest));
        Assert.False(phone.Bridge.ExceptionCheck(), "every pending exception was cleared");
    }

    [Fact]
    public void Refused_permissions_end_the_routine_without_a_link_start()
    {
        phone.AddHeadset();
        phone.Granted.Clear();
        phone.GrantOnRequest = false;
        var bluetooth = Start();
        Assert.True(h!.Loop.RunUntil(() => !bluetooth.waitForBT, frameSeconds: 0.05));
        // The routine waits 10 s for the permissions before it gives up; the margin allows for a
        // few frames of 0.05 s.
        Assert.InRange(Time.Now, 10, 10.3);
        Assert.Equal([ScriptedPhone.Connect, ScriptedPhone.Bluetooth], phone.Requested);
        Assert.False(bluetooth.isConfiguredForBluetooth);
        Assert.Equal(0, phone.CallCount(StartSco));
        // -1 shows that the volume stream was never set; a routine that gets past the permissions
        // leaves 3 or 6.
        Assert.Equal(-1, phone.VolumeControlStream);
    }

    [Fact]
    public void A_silent_headset_is_announced_at_the_ninth_attempt_and_retried_by_the_one_second_check()
    {
        phone.AddHeadset().LinkOnSco = false;
        var bluetooth = Start();
        h!.Loop.RunUntil(() => !bluetooth.waitForBT, frameSeconds: 0.05);
        Assert.Equal(1, Found);
        Assert.Equal(1, phone.CallCount(StartSco));
        // Each 1 s check that finds the headset silent starts the routine again; a link start waits out 10 s.
        Run(9);
        // The announcement is repeated with each new run of the routine, while the link start is
        // held back by its wait. That is why three or more announcements go with only two link
        // starts.
        Assert.True(Found >= 3);
        Assert.Equal(2, phone.CallCount(StartSco));
    }

    [Fact]
    public void A_link_that_drops_tells_the_user_closes_bluetooth_and_returns_audio_to_the_device()
    {
        var headset = phone.AddHeadset(audioConnected: true);
        var bluetooth = Start();
        Run(2);
        Assert.True(bluetooth.isConfiguredForBluetooth);
        Assert.True(bluetooth.lastBluetoothAudioState);
        headset.AudioConnected = false;
        // Without this, a new link start could bring the headset back and hide the disconnection.
        headset.LinkOnSco = false;
        // Long enough for one of the one-second checks to notice the lost link.
        Run(1.2);

        Assert.Contains(("Bluetooth audio device disconnected.", 5f, false), h!.Notifications);
        Assert.Equal((0, 3), (phone.Mode, phone.VolumeControlStream));
        // Closing undoes what opening did: the link is stopped once, the proxy is given back once,
        // and the manager no longer counts Bluetooth as opened by itself.
        Assert.Equal(1, phone.CallCount(StopSco));
        Assert.False(phone.ScoOn);
        Assert.Equal(1, phone.ProxiesClosed);
        Assert.False(bluetooth.iOpenedBluetooth);
    }

    [Fact]
    public void Bluetooth_off_at_the_first_request_reads_failed_then_connecting_until_closed()
    {
        phone.AdapterEnabled = false;
        var bluetooth = Start();
        Run(2);
        Assert.Equal(BluetoothConnectState.Failed, bluetooth.IsBluetoothAudioOn());
        phone.AdapterEnabled = true;
        Run(2);
        // Switching the adapter on changes the reported state but makes no request by itself: the
        // count of proxy requests below is still 0.
        Assert.Equal(BluetoothConnectState.ProxyConnecting, bluetooth.IsBluetoothAudioOn());
        Assert.Equal(0, phone.CallCount(ProxyRequest));

        // An application pause closes Bluetooth; the check on resume asks for the proxy again.
        h!.Loop.NotifyPause(true);
        h.Loop.NotifyPause(false);
        // The one request comes from the resume, with no frame run in between. No headset was
        // added, so the state stops at ProxyConnected.
        Assert.Equal(1, phone.CallCount(ProxyRequest));
        Assert.Equal(BluetoothConnectState.ProxyConnected, bluetooth.IsBluetoothAudioOn());
    }

    [Fact]
    public void A_service_that_disconnects_is_taken_as_the_link_going_down_and_routing_comes_back()
    {
        phone.AddHeadset(audioConnected: true);
        var bluetooth = Start();
        Run(2);
        phone.DisconnectService();
        // The state changes at once, before any frame; the message to the user waits for the next
        // check.
        Assert.Equal(BluetoothConnectState.ProxyConnecting, bluetooth.IsBluetoothAudioOn());
        Run(1.2);
        Assert.Contains(("Bluetooth audio device disconnected.", 5f, false), h!.Notifications);
        Assert.False(phone.ScoOn);
        // The next checks ask for the proxy again, find the headset silent and start its link.
        Run(4);
        Assert.Equal(BluetoothConnectState.Connected, bluetooth.IsBluetoothAudioOn());
        Assert.True(bluetooth.isConfiguredForBluetooth);
        // One request was made at start-up and two more after the service went away.
        Assert.Equal(3, phone.CallCount(ProxyRequest));
        // One link start belongs to the start-up routine and one to the recovery.
        Assert.Equal(2, phone.CallCount(StartSco));
    }

    [Theory]
    [InlineData(1, "", new[] { 3, 15, 0, 6, 5, 1 })]
    [InlineData(9, "", new[] { 3, 15, 0, 6, 9, 1 })]
    [InlineData(1, ScriptedPhone.AudioManager + ".getStreamVolume", new[] { 3, 15, 0 })]
    public void The_bluetooth_volume_set_up_raises_the_voice_stream_to_a_third(int voiceVolume, string failing, int[] sets)
    {
        // The voice stream is stream 6, with its current volume and a maximum of 15.
        phone.Streams[6] = (voiceVolume, 15);
        if (failing != "") phone.Failing.Add(failing);
        var bluetooth = Start();
        bluetooth.SetBtMaxVolume();
        // Each set call is flattened to stream, volume and flags. Stream 3 goes to 15 first. Then
        // stream 6 is raised from 1 to 15 / 3 = 5, while a volume of 9 is above the third and is
        // set again unchanged. If reading the volume throws, stream 6 is left alone.
        Assert.Equal(sets, phone.VolumeSets.SelectMany(v => new[] { v.Stream, v.Volume, v.Flags }));
    }

    [Fact]
    public void The_close_all_sequence_closes_bluetooth_and_stops_the_link_it_started()
    {
        // The headset is silent at first, so the link is one that the routine started itself and
        // has to stop again.
        phone.AddHeadset();
        var bluetooth = Start();
        Run(2);
        Assert.True(phone.ScoOn);
        h!.S.Quit.StartRoutine(h.S.Quit.CloseAllAndQuit());
        // The sequence is a routine spread over frames, so the loop must run until it reports the
        // resources as released.
        h.Loop.RunUntil(() => h.S.Quit.resourcesReleased, frameSeconds: 0.05);
        Assert.False(phone.ScoOn);
        Assert.Equal(1, phone.CallCount(StopSco));
        Assert.Equal(1, phone.ProxiesClosed);
        Assert.Equal((0, 3), (phone.Mode, phone.VolumeControlStream));
        Assert.False(bluetooth.iOpenedBluetooth);
    }

    [Fact]
    public void On_the_desktop_there_is_no_bluetooth_and_the_output_still_plays()
    {
        // With no phone installed the bridge has no Bluetooth to offer. The routine must still
        // end, and the result must be Failed rather than an exception.
        var bluetooth = Start(onPhone: false);
        Run(1.5);
        Assert.Equal(BluetoothConnectState.Failed, bluetooth.IsBluetoothAudioOn());
        Assert.False(bluetooth.waitForBT);
        Assert.False(bluetooth.isConfiguredForBluetooth);
        Assert.False(bluetooth.CheckAndroidBluetoothState(false));
        // Audio output does not depend on the routing: it plays, and it asks for no reset on
        // account of Bluetooth.
        Assert.True(h!.S.SharedResources.audioPlayback!.IsPlaying());
        Assert.False(h.S.SharedResources.audioPlayback.NeedBluetoothReset());
        h.S.Quit.StartRoutine(h.S.Quit.CloseAllAndQuit());
        // The closing sequence has to finish here too, with no headset, link or proxy to close.
        Assert.True(h.Loop.RunUntil(() => h.S.Quit.resourcesReleased, frameSeconds: 0.05));
        Assert.False(JavaBridge.Current.ExceptionCheck());
    }
}
