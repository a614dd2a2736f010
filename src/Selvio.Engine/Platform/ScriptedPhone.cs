namespace Engine.Platform;

/// <summary>How the scripted adapter answers a request for the headset profile proxy.</summary>
public enum ProxyAnswer
{
    /// <summary>Accepted; the service connects at once.</summary>
    Connect,

    /// <summary>Accepted; the service connects when <see cref="ScriptedPhone.ConnectService"/> is called.</summary>
    Hold,

    /// <summary>Refused.</summary>
    Refuse,
}

/// <summary>One paired headset: present in the connected list, with or without its voice link up.</summary>
public sealed class ScriptedHeadset(JavaObject device)
{
    public readonly JavaObject Device = device;
    public bool AudioConnected;

    /// <summary>The voice link comes up when the platform starts SCO.</summary>
    public bool LinkOnSco = true;
}

/// <summary>
/// A phone behind its own <see cref="JavaBridge"/>: our fakes of the activity, the Bluetooth adapter and
/// headset profile, the audio manager, the platform's audio effects and the platform level, written from
/// what the application expects of them. Its state is set by a script; every call is logged as
/// "Class.method", and a call named in <see cref="Failing"/> throws on the Java side.
/// </summary>
public sealed class ScriptedPhone
{
    public const string Activity = "android.app.Activity";
    public const string Adapter = "android.bluetooth.BluetoothAdapter";
    public const string Headset = "android.bluetooth.BluetoothHeadset";
    public const string AudioManager = "android.media.AudioManager";
    public const string List = "java.util.ArrayList";
    public const string Connect = "android.permission.BLUETOOTH_CONNECT", Bluetooth = "android.permission.BLUETOOTH";
    public static readonly string[] EffectClasses =
    [
        "android.media.audiofx.AutomaticGainControl",
        "android.media.audiofx.AcousticEchoCanceler",
        "android.media.audiofx.NoiseSuppressor",
    ];

    public readonly JavaBridge Bridge = new();
    /// <summary>Guards <see cref="Calls"/> and <see cref="Headsets"/>, which the bridge's callers reach from any thread.</summary>
    readonly Lock gate = new();

    public int SdkInt
    {
        get => (int)Bridge.Define("android.os.Build$VERSION").StaticFields["SDK_INT"]!;
        set => Bridge.Define("android.os.Build$VERSION").Field("SDK_INT", value);
    }

    public bool HasAdapter = true, AdapterEnabled = true;
    public ProxyAnswer ProxyAnswer = ProxyAnswer.Connect;
    public readonly List<ScriptedHeadset> Headsets = [];
    public bool ScoAvailableOffCall = true, ScoOn;
    public int Mode, VolumeControlStream = -1;
    public bool WiredHeadset;
    public readonly Dictionary<int, (int Volume, int Max)> Streams = new() { [3] = (5, 15), [6] = (1, 15), [0] = (4, 7) };
    public readonly List<(int Stream, int Volume, int Flags)> VolumeSets = [];
    public readonly HashSet<string> Granted = [Connect, Bluetooth];
    public bool GrantOnRequest = true;
    public readonly List<string> Requested = [];

    /// <summary>Effect classes the platform offers, and whether a new effect starts switched on.</summary>
    public readonly Dictionary<string, bool> EffectsEnabledByDefault = EffectClasses.ToDictionary(c => c, _ => true);

    /// <summary>"Class session on|off|released" for every effect made, in order.</summary>
    public readonly List<string> EffectLog = [];

    /// <summary>"Class.method" names whose call throws on the Java side.</summary>
    public readonly HashSet<string> Failing = [];

    public readonly List<string> Calls = [];

    /// <summary>Further system services by name, added by the fakes of other platform parts (the cameras, USB).</summary>
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, JavaObject> Services = new();
    public JavaProxy? Listener;
    public readonly JavaObject HeadsetProxy;
    public int ProxiesClosed;

    public ScriptedPhone()
    {
        var activityClass = Bridge.Define(Activity);
        var activity = new JavaObject(activityClass);
        Bridge.Define(JavaBridge.PlayerClass).Field("currentActivity", activity);
        SdkInt = 31;
        var audio = new JavaObject(Bridge.Define(AudioManager));
        var adapter = new JavaObject(Bridge.Define(Adapter));
        var btService = new JavaObject(Bridge.Define("android.bluetooth.BluetoothManager"));
        HeadsetProxy = new JavaObject(Bridge.Define(Headset));
        Bridge.Define("android.bluetooth.BluetoothDevice");

        Method(Activity, "getSystemService", "(Ljava/lang/String;)Ljava/lang/Object;", (_, a) => (string?)a[0] switch
        {
            "audio" => audio,
            "bluetooth" => btService,
            string other when Services.TryGetValue(other, out var service) => service,
            _ => null,
        });
        Method(Activity, "checkSelfPermission", "(Ljava/lang/String;)I", (_, a) => Granted.Contains((string)a[0]!) ? 0 : -1);
        Method(Activity, "requestPermissions", "([Ljava/lang/String;I)V", (_, a) =>
        {
            foreach (var p in (string[])a[0]!)
            {
                Requested.Add(p);
                if (GrantOnRequest) Granted.Add(p);
            }
            return null;
        });
        Method(Activity, "setVolumeControlStream", "(I)V", (_, a) => VolumeControlStream = (int)a[0]!);

        Method("android.bluetooth.BluetoothManager", "getAdapter", "()Landroid/bluetooth/BluetoothAdapter;", (_, _) => HasAdapter ? adapter : null);
        Static(Adapter, "getDefaultAdapter", "()Landroid/bluetooth/BluetoothAdapter;", _ => HasAdapter ? adapter : null);
        Method(Adapter, "isEnabled", "()Z", (_, _) => AdapterEnabled);
        Method(Adapter, "getProfileProxy", "(Landroid/content/Context;Landroid/bluetooth/BluetoothProfile$ServiceListener;I)Z", (_, a) =>
        {
            if (ProxyAnswer == ProxyAnswer.Refuse || !AdapterEnabled) return false;
            Listener = (JavaProxy)a[1]!;
            if (ProxyAnswer == ProxyAnswer.Connect) ConnectService();
            return true;
        });
        Method(Adapter, "closeProfileProxy", "(ILandroid/bluetooth/BluetoothProfile;)V", (_, _) => ProxiesClosed++);

        Method(Headset, "getConnectedDevices", "()Ljava/util/List;", (_, _) =>
        {
            var list = new JavaObject(Bridge.Define(List));
            list.Fields["items"] = Headsets.Select(h => h.Device).ToList();
            return list;
        });
        Method(Headset, "isAudioConnected", "(Landroid/bluetooth/BluetoothDevice;)Z", (_, a) => Headsets.Any(h => h.Device == a[0] && h.AudioConnected));
        Method(Headset, "getConnectionState", "(Landroid/bluetooth/BluetoothDevice;)I", (_, a) => Headsets.Any(h => h.Device == a[0]) ? 2 : 0);
        Method(List, "size", "()I", (s, _) => Items(s).Count);
        Method(List, "get", "(I)Ljava/lang/Object;", (s, a) =>
        {
            var items = Items(s);
            int i = (int)a[0]!;
            if (i < 0 || i >= items.Count) throw new JavaThrowable("java.lang.IndexOutOfBoundsException", i.ToString());
            return items[i];
        });

        Method(AudioManager, "isWiredHeadsetOn", "()Z", (_, _) => WiredHeadset);
        Method(AudioManager, "isBluetoothScoAvailableOffCall", "()Z", (_, _) => ScoAvailableOffCall);
        Method(AudioManager, "startBluetoothSco", "()V", (_, _) =>
        {
            foreach (var h in Headsets)
                if (h.LinkOnSco) h.AudioConnected = true;
            return null;
        });
        Method(AudioManager, "stopBluetoothSco", "()V", (_, _) =>
        {
            foreach (var h in Headsets) h.AudioConnected = false;
            return null;
        });
        Method(AudioManager, "setBluetoothScoOn", "(Z)V", (_, a) => ScoOn = (bool)a[0]!);
        Method(AudioManager, "setMode", "(I)V", (_, a) => Mode = (int)a[0]!);
        Method(AudioManager, "getStreamMaxVolume", "(I)I", (_, a) => Streams[(int)a[0]!].Max);
        Method(AudioManager, "getStreamVolume", "(I)I", (_, a) => Streams[(int)a[0]!].Volume);
        Method(AudioManager, "setStreamVolume", "(III)V", (_, a) =>
        {
            int stream = (int)a[0]!, volume = (int)a[1]!;
            Streams[stream] = (volume, Streams[stream].Max);
            VolumeSets.Add((stream, volume, (int)a[2]!));
            return null;
        });

        foreach (var name in EffectClasses)
        {
            Bridge.Define(name);
            string shortName = name[(name.LastIndexOf('.') + 1)..];
            Static(name, "isAvailable", "()Z", _ => EffectsEnabledByDefault.ContainsKey(name));
            Static(name, "create", "(I)L" + name.Replace('.', '/') + ";", a =>
            {
                var effect = new JavaObject(Bridge.Define(name));
                effect.Fields["session"] = (int)a[0]!;
                effect.Fields["enabled"] = EffectsEnabledByDefault[name];
                return effect;
            });
            Method(name, "getEnabled", "()Z", (s, _) => (bool)s!.Fields["enabled"]!);
            Method(name, "setEnabled", "(Z)I", (s, a) =>
            {
                s!.Fields["enabled"] = (bool)a[0]!;
                EffectLog.Add($"{shortName} {s.Fields["session"]} {((bool)a[0]! ? "on" : "off")}");
                return 0;
            });
            Method(name, "release", "()V", (s, _) =>
            {
                EffectLog.Add($"{shortName} {s!.Fields["session"]} released");
                return null;
            });
        }
    }

    /// <summary>Makes this phone the bridge the application calls through, until the returned scope ends.</summary>
    public IDisposable Install()
    {
        var before = JavaBridge.Current;
        JavaBridge.Current = Bridge;
        return new Scope(() => JavaBridge.Current = before);
    }

    public ScriptedHeadset AddHeadset(bool audioConnected = false)
    {
        var headset = new ScriptedHeadset(new JavaObject(Bridge.Define("android.bluetooth.BluetoothDevice"))) { AudioConnected = audioConnected };
        lock (gate) Headsets.Add(headset);
        return headset;
    }

    /// <summary>The platform connects the headset service to the listener of the last accepted request.</summary>
    public void ConnectService() => Listener?.Invoke("onServiceConnected", 1, HeadsetProxy);

    public void DisconnectService() => Listener?.Invoke("onServiceDisconnected", 1);

    public int CallCount(string name)
    {
        lock (gate) return Calls.Count(c => c == name);
    }

    static List<JavaObject> Items(JavaObject? list) => (List<JavaObject>)list!.Fields["items"]!;

    void Method(string cls, string name, string signature, JavaMethodBody body) =>
        Bridge.Define(cls).Instance(name, signature, (self, args) => Logged(cls + "." + name, () => body(self, args)));

    void Static(string cls, string name, string signature, Func<object?[], object?> body) =>
        Bridge.Define(cls).Static(name, signature, (_, args) => Logged(cls + "." + name, () => body(args)));

    object? Logged(string name, Func<object?> body)
    {
        lock (gate)
        {
            Calls.Add(name);
            if (Failing.Contains(name)) throw new JavaThrowable("java.lang.RuntimeException", name);
        }
        return body();
    }

    sealed class Scope(Action end) : IDisposable
    {
        public void Dispose() => end();
    }
}
