using System.Collections;
using Engine;
using Engine.Platform;

/// <summary>
/// Routes call audio through a Bluetooth headset on the phone: holds the headset profile proxy, decides
/// whether a headset's voice link (SCO) is up, starts that link when a headset is connected but silent,
/// switches the audio mode and volume stream between normal and in-communication use, and restarts the
/// audio objects when the state changes. Everything goes through the Java bridge; a failing call falls back
/// to "not connected". Where the bridge has no Android services (the desktop) the state reads
/// <see cref="BluetoothConnectState.Failed"/> and audio stays on the device.
/// </summary>
public sealed class AndroidBluetoothManager : Behaviour
{
    public MicrophoneCapture? microphoneCapture;
    public AudioPlayback? audioPlayback;

    public const int HEADSET = 1, MODE_NORMAL = 0, MODE_IN_CALL = 2, MODE_IN_COMMUNICATION = 3;
    public const int STREAM_MUSIC = 3, STREAM_BLUETOOTH_SCO = 6, STREAM_VOICE_CALL = 0, STATE_CONNECTED = 2;
    public const int BT_CONNECTWAIT = 1500;
    public const string PermissionConnect = "android.permission.BLUETOOTH_CONNECT", PermissionBluetooth = "android.permission.BLUETOOTH";

    // Written by the service listener on a platform thread. Kept on the manager (there is one), which the listener is given.
    volatile JavaObject? androidBluetoothHeadsetProxy;
    public bool lastBluetoothAudioState;
    public bool waitForBT;
    public bool iOpenedBluetooth;
    volatile bool requestingBtProxy;
    volatile bool btProxyConnectFail;
    public bool isConfiguredForBluetooth;
    long lastBTCheckTime, bluetoothSCOEnableTime;
    public int bluetoothStartupCounter;
    bool scoAvailable, scoAvailableChecked;
    // getConnectionState is looked up with the others when the bridge is made but never called.
#pragma warning disable IDE0052
    JavaMethodId? listGet, listSize, getConnectedDevices, isAudioConnected, getConnectionState, adapterIsEnabled;
#pragma warning restore IDE0052
    readonly object?[] indexValue = new object?[1], deviceValue = new object?[1];
    JavaObject? cachedActivity, cachedBtAdapter, cachedAudioManager;

    static JavaBridge Bridge => JavaBridge.Current;

    protected override void OnCreate()
    {
        var bridge = Bridge;
        try
        {
            var list = bridge.FindClass("java.util.ArrayList");
            listGet = bridge.GetMethodID(list, "get", "(I)Ljava/lang/Object;");
            listSize = bridge.GetMethodID(list, "size", "()I");
            bridge.ThrowPending();
            var headset = bridge.FindClass("android.bluetooth.BluetoothHeadset");
            getConnectedDevices = bridge.GetMethodID(headset, "getConnectedDevices", "()Ljava/util/List;");
            isAudioConnected = bridge.GetMethodID(headset, "isAudioConnected", "(Landroid/bluetooth/BluetoothDevice;)Z");
            getConnectionState = bridge.GetMethodID(headset, "getConnectionState", "(Landroid/bluetooth/BluetoothDevice;)I");
            adapterIsEnabled = bridge.GetMethodID(bridge.FindClass("android.bluetooth.BluetoothAdapter"), "isEnabled", "()Z");
            bridge.ThrowPending();
        }
        catch (JniException)
        {
            // No Bluetooth classes: every later call on these ids fails and falls back.
        }
    }

    protected override void OnActivate() => StartRoutine(AndroidBluetoothStart());

    protected override void OnDeactivate() => CloseBluetooth();

    protected override void OnUpdate()
    {
        long now = UnixTime.Milliseconds();
        if (now - lastBTCheckTime <= 1000) return;
        lastBTCheckTime = now;
        if (CheckAndroidBluetoothState(false) && !waitForBT) StartRoutine(AndroidBluetoothStart());
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) CloseBluetooth();
        else if (CheckAndroidBluetoothState(false)) StartRoutine(AndroidBluetoothStart());
    }

    JavaObject? Activity => cachedActivity ??= AndroidServices.CurrentActivity();

    JavaObject? AudioService => cachedAudioManager ??= AndroidServices.SystemService("audio");

    JavaObject? BtAdapter => cachedBtAdapter ??= Bridge.Invoke(AndroidServices.SystemService("bluetooth"), "getAdapter", "()Landroid/bluetooth/BluetoothAdapter;") as JavaObject;

    bool AdapterEnabled()
    {
        var result = Bridge.Call(BtAdapter, adapterIsEnabled);
        Bridge.ThrowPending();
        return result is true;
    }

    /// <summary>The connected devices of the headset proxy, in list order.</summary>
    List<JavaObject?> ConnectedDevices(JavaObject proxy)
    {
        var bridge = Bridge;
        var list = bridge.Call(proxy, getConnectedDevices) as JavaObject;
        bridge.ThrowPending();
        int n = bridge.Call(list, listSize) is int size ? size : 0;
        bridge.ThrowPending();
        var devices = new List<JavaObject?>(n);
        for (int i = 0; i < n; i++)
        {
            indexValue[0] = i;
            devices.Add(bridge.Call(list, listGet, indexValue) as JavaObject);
            bridge.ThrowPending();
        }
        return devices;
    }

    bool VoiceLinkUp(JavaObject proxy, JavaObject? device)
    {
        deviceValue[0] = device;
        var result = Bridge.Call(proxy, isAudioConnected, deviceValue);
        Bridge.ThrowPending();
        return result is true;
    }

    public BluetoothConnectState IsBluetoothAudioOn()
    {
        try
        {
            if (!AdapterEnabled()) return BluetoothConnectState.Failed;
            var proxy = androidBluetoothHeadsetProxy;
            if (proxy == null) return btProxyConnectFail ? BluetoothConnectState.Failed : BluetoothConnectState.ProxyConnecting;
            foreach (var device in ConnectedDevices(proxy))
                if (VoiceLinkUp(proxy, device)) return BluetoothConnectState.Connected;
            return BluetoothConnectState.ProxyConnected;
        }
        catch (Exception)
        {
            return BluetoothConnectState.Failed;
        }
    }

    /// <summary>Follows the headset's voice link; true asks for a Bluetooth start (a headset is there but silent).</summary>
    public bool CheckAndroidBluetoothState(bool noreset)
    {
        bool a = false, d = false;
        try
        {
            var proxy = androidBluetoothHeadsetProxy;
            if (proxy != null)
            {
                foreach (var device in ConnectedDevices(proxy))
                {
                    d = true;
                    if (VoiceLinkUp(proxy, device)) a = true;
                }
            }
            else ConnectHeadsetProxy();
        }
        catch (Exception)
        {
            a = d = false;
        }
        if (d && !a && !lastBluetoothAudioState)
        {
            if (!noreset) return true;
            TrySetAndroidBluetoothMicOn();
        }
        if (a != lastBluetoothAudioState)
        {
            if (!noreset && !a)
            {
                bluetoothStartupCounter = 0;
                Notify("Bluetooth audio device disconnected.");
                CloseBluetooth();
            }
            if (!noreset) SharedResourceManager.resetAudioSystem = true;
        }
        lastBluetoothAudioState = a;
        return false;
    }

    static void Notify(string text) => CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(text), 5, false);

    /// <summary>Starts the headset's voice link (at most once per 10 s, every 15th attempt) and counts the attempt.</summary>
    public void TrySetAndroidBluetoothMicOn()
    {
        if (!scoAvailableChecked)
        {
            scoAvailableChecked = true;
            try
            {
                scoAvailable = AndroidServices.CallBool(AudioService, "isBluetoothScoAvailableOffCall", "()Z");
            }
            catch (Exception)
            {
                scoAvailable = false;
            }
        }
        if (!scoAvailable) return;
        long now = UnixTime.Milliseconds();
        if (bluetoothStartupCounter % 15 == 0 && now - bluetoothSCOEnableTime > 10000)
        {
            Ignore(() => Bridge.Invoke(AudioService, "startBluetoothSco", "()V"));
            Ignore(() => Bridge.Invoke(AudioService, "setBluetoothScoOn", "(Z)V", true));
            bluetoothSCOEnableTime = now;
        }
        waitForBT = true;
        iOpenedBluetooth = true;
        bluetoothStartupCounter++;
        if (bluetoothStartupCounter == 9) Notify("Bluetooth audio device found. Enabling audio streaming.");
        if (bluetoothStartupCounter == 35) Notify("Could not start bluetooth audio. Disabling/enabling bluetooth may help.");
    }

    /// <summary>Asks for the headset profile proxy once; the flag stays set until Bluetooth is closed or the service disconnects.</summary>
    public void ConnectHeadsetProxy()
    {
        if (requestingBtProxy) return;
        requestingBtProxy = true;
        bool enabled;
        try
        {
            enabled = AdapterEnabled();
        }
        catch (Exception)
        {
            enabled = false;
        }
        if (!enabled || androidBluetoothHeadsetProxy != null) return;
        bool accepted;
        try
        {
            var listener = new ServiceListener(this);
            var proxy = Bridge.NewProxy("android.bluetooth.BluetoothProfile$ServiceListener", listener.Invoke);
            accepted = AndroidServices.CallBool(BtAdapter, "getProfileProxy",
                "(Landroid/content/Context;Landroid/bluetooth/BluetoothProfile$ServiceListener;I)Z", Activity, proxy, HEADSET);
        }
        catch (Exception)
        {
            accepted = false;
        }
        if (accepted) btProxyConnectFail = false;
        else
        {
            requestingBtProxy = false;
            btProxyConnectFail = true;
        }
    }

    /// <summary>The default adapter exists and is switched on.</summary>
    public bool IsBluetoothEnabled()
    {
        try
        {
            var adapter = Bridge.InvokeStatic("android.bluetooth.BluetoothAdapter", "getDefaultAdapter", "()Landroid/bluetooth/BluetoothAdapter;") as JavaObject;
            return adapter != null && AndroidServices.CallBool(adapter, "isEnabled", "()Z");
        }
        catch (Exception)
        {
            return false;
        }
    }

    public bool HasRequiredPermissions() => Granted(PermissionConnect) && Granted(PermissionBluetooth);

    bool Granted(string permission)
    {
        try
        {
            return AndroidServices.CallInt(Activity, "checkSelfPermission", "(Ljava/lang/String;)I", permission) == 0;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public IEnumerator AndroidBluetoothStart()
    {
        waitForBT = true;
        bluetoothStartupCounter = 0;
        if (!HasRequiredPermissions())
        {
            yield return StartRoutine(RequestPermissions());
            if (!HasRequiredPermissions())
            {
                waitForBT = false;
                yield break;
            }
        }
        TrySetAndroidBluetoothMicOn();
        ConnectHeadsetProxy();
        if (IsBluetoothEnabled())
        {
            long start = UnixTime.Milliseconds();
            while (IsBluetoothAudioOn() == BluetoothConnectState.ProxyConnecting && UnixTime.Milliseconds() - start < BT_CONNECTWAIT)
                yield return new WaitSeconds(0.2);
            CheckAndroidBluetoothState(true);
            if (IsBluetoothAudioOn() == BluetoothConnectState.ProxyConnected)
            {
                start = UnixTime.Milliseconds();
                while (IsBluetoothAudioOn() == BluetoothConnectState.ProxyConnected && UnixTime.Milliseconds() - start < BT_CONNECTWAIT)
                {
                    CheckAndroidBluetoothState(true);
                    yield return new WaitSeconds(0.2);
                }
            }
        }
        waitForBT = false;
        if (IsBluetoothAudioOn() == BluetoothConnectState.Connected)
        {
            SetStreamModeForBluetooth();
            audioPlayback?.SetSpeakerphoneMode(false);
            isConfiguredForBluetooth = true;
            // Microphone and speaker reopen on the headset.
            SharedResourceManager.instance?.ResetAudio();
        }
        else
        {
            SetStreamModeToAndroidAudio();
            isConfiguredForBluetooth = false;
        }
    }

    /// <summary>Asks for the missing permissions and waits up to 10 s for both; a request the platform cannot take ends it at once.</summary>
    public IEnumerator RequestPermissions()
    {
        bool asked;
        try
        {
            foreach (var permission in new[] { PermissionConnect, PermissionBluetooth })
                if (!Granted(permission))
                    Bridge.Invoke(Activity, "requestPermissions", "([Ljava/lang/String;I)V", new[] { permission }, 1);
            asked = true;
        }
        catch (Exception)
        {
            asked = false;
        }
        if (!asked) yield break;
        for (double waited = 0; !HasRequiredPermissions() && waited < 10; waited += 0.5)
            yield return new WaitSeconds(0.5);
        yield return null;
    }

    public void SetStreamModeForBluetooth()
    {
        Ignore(() => Bridge.Invoke(AudioService, "setMode", "(I)V", MODE_IN_COMMUNICATION));
        Ignore(() => Bridge.Invoke(Activity, "setVolumeControlStream", "(I)V", STREAM_BLUETOOTH_SCO));
    }

    public void SetStreamModeToAndroidAudio()
    {
        Ignore(() => Bridge.Invoke(AudioService, "setMode", "(I)V", MODE_NORMAL));
        Ignore(() => Bridge.Invoke(Activity, "setVolumeControlStream", "(I)V", STREAM_MUSIC));
    }

    /// <summary>Music at its maximum without the panel; the Bluetooth voice stream at least a third of its maximum, with the panel.</summary>
    public void SetBtMaxVolume()
    {
        Ignore(() =>
        {
            var audio = AudioService;
            int musicMax = AndroidServices.CallInt(audio, "getStreamMaxVolume", "(I)I", STREAM_MUSIC);
            Bridge.Invoke(audio, "setStreamVolume", "(III)V", STREAM_MUSIC, musicMax, 0);
            int max = AndroidServices.CallInt(audio, "getStreamMaxVolume", "(I)I", STREAM_BLUETOOTH_SCO);
            int current = AndroidServices.CallInt(audio, "getStreamVolume", "(I)I", STREAM_BLUETOOTH_SCO);
            int third = Math.Max(1, max / 3);
            Bridge.Invoke(audio, "setStreamVolume", "(III)V", STREAM_BLUETOOTH_SCO, current < third ? third : current, 1);
        });
    }

    /// <summary>Stops the phone's output and microphone, returns the audio mode to normal, drops the proxy and stops SCO if this component started it.</summary>
    public void CloseBluetooth()
    {
        bool outputStopped = false;
        try
        {
            if (audioPlayback?.androidPlayback is { } output)
            {
                output.Stop();
                audioPlayback.androidPlayback = null;
                outputStopped = true;
            }
            microphoneCapture?.androidAudioManager?.CloseMicrophone();
        }
        catch (Exception e)
        {
            Debug.LogWarning("closing the phone's audio: " + e.Message);
        }
        // The platform lets go of a stopped track before the mode may change.
        if (outputStopped) Time.Clock.Sleep(0.2);
        SetStreamModeToAndroidAudio();
        CloseProxy();
        bluetoothStartupCounter = 0;
        cachedBtAdapter = null;
        lastBluetoothAudioState = false;
        requestingBtProxy = false;
        btProxyConnectFail = false;
        waitForBT = false;
        if (iOpenedBluetooth)
        {
            Ignore(() => Bridge.Invoke(AudioService, "stopBluetoothSco", "()V"));
            Ignore(() => Bridge.Invoke(AudioService, "setBluetoothScoOn", "(Z)V", false));
            Time.Clock.Sleep(0.25);
            bluetoothSCOEnableTime = 0;
            iOpenedBluetooth = false;
        }
    }

    void CloseProxy()
    {
        var proxy = androidBluetoothHeadsetProxy;
        androidBluetoothHeadsetProxy = null;
        if (proxy != null) Ignore(() => Bridge.Invoke(BtAdapter, "closeProfileProxy", "(ILandroid/bluetooth/BluetoothProfile;)V", HEADSET, proxy));
    }

    static void Ignore(Action platformCall)
    {
        try
        {
            platformCall();
        }
        catch (Exception)
        {
            // The platform keeps its setting; nothing here depends on it.
        }
    }

    /// <summary>The platform's headset-service listener; its calls arrive on a platform thread and only set the proxy and flags.</summary>
    public sealed class ServiceListener(AndroidBluetoothManager manager)
    {
        public void onServiceConnected(int profile, JavaObject? proxy)
        {
            if (profile != HEADSET) return;
            manager.androidBluetoothHeadsetProxy = proxy;
            manager.btProxyConnectFail = false;
        }

        public void onServiceDisconnected(int profile)
        {
            if (profile != HEADSET) return;
            manager.CloseProxy();
            manager.requestingBtProxy = false;
        }

        internal object? Invoke(string method, object?[] args)
        {
            if (method == "onServiceConnected" && args is [int p, var proxy]) onServiceConnected(p, proxy as JavaObject);
            else if (method == "onServiceDisconnected" && args is [int q]) onServiceDisconnected(q);
            return null;
        }
    }
}
