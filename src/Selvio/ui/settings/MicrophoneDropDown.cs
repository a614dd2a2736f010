using Engine;
using Engine.Audio.Pulse;
using Engine.UI;

/// <summary>
/// The row that picks the microphone. On the phone the choices are its recording sources (with mono
/// forms); on the desktop they are the sound server's capture sources, shown by their descriptions and
/// stored by the names they open with. A stored microphone that is gone stays in the list under its name.
/// Choosing another one restarts the audio system with it.
/// </summary>
public class MicrophoneDropDown : DeviceDropDown
{
    public const int androidMonoValueShift = 100000;
    public static readonly List<string> androidMicNames = new();
    public static readonly List<int> androidMicConstants = new();

    public QOV.AudioSettings? audioSettings;

    /// <summary>The sound server's sources; the desktop's list (tests give their own).</summary>
    public static Func<IReadOnlyList<AudioDeviceInfo>> desktopSources { get => Hook.Wired(_desktopSources, nameof(MicrophoneDropDown)); set => _desktopSources = value; }
    private static Func<IReadOnlyList<AudioDeviceInfo>>? _desktopSources;

    /// <summary>What each option stores: the option's text on the phone, the source's name on the desktop.</summary>
    private readonly List<string> _stored = new();

    static MicrophoneDropDown()
    {
        foreach (var (name, value) in new[]
        {
            ("Microphone (recommended)", 1), ("Camcorder", 5), ("Default", 0), ("Unprocessed", 9),
            ("Voice communication", 7), ("Voice recognition", 6),
        })
        {
            androidMicNames.Add(name);
            androidMicConstants.Add(value);
        }
        for (int i = 0; i < 6; i++)
        {
            androidMicNames.Add("Mono - " + androidMicNames[i]);
            androidMicConstants.Add(androidMicConstants[i] - androidMonoValueShift);
        }
    }

    protected override bool HasPermission() => DevicePermissionManager.hasMicrophonePermission();

    protected override void StartNotifier(DevicePermissionManager permissions) => permissions.StartMicrophonePermissionNotifier();

    protected override void Listen(DevicePermissionManager permissions, Action granted, bool listen)
    {
        if (listen) permissions.gotMicrophonePermissionEvent += granted;
        else permissions.gotMicrophonePermissionEvent -= granted;
    }

    public override void CreateDropdownList()
    {
        if (dropDown == null || audioSettings == null) return;
        dropDown.OnValueChanged = new UiEvent<int>();
        dropDown.Options = new List<string>();
        _stored.Clear();
        if (Application.Platform == RuntimePlatform.Android)
        {
            dropDown.Options.AddRange(androidMicNames);
            _stored.AddRange(androidMicNames);
        }
        else
        {
            // An empty name opens the sound server's default source.
            dropDown.Options.Add("Default");
            _stored.Add("");
            foreach (var source in desktopSources())
            {
                dropDown.Options.Add(source.Description);
                _stored.Add(source.Name);
            }
        }
        string wanted = audioSettings.selectedMicrophoneName ?? "";
        if (!_stored.Contains(wanted))
        {
            dropDown.Options.Add(wanted);
            _stored.Add(wanted);
        }
        int selected = Math.Max(0, _stored.IndexOf(wanted));
        dropDown.SetValueWithoutNotify(selected);
        dropDown.RefreshShownValue();
        dropDown.OnValueChanged.AddListener(OnDropDownChanged);
    }

    public void OnDropDownChanged(int index)
    {
        if (audioSettings == null || index < 0 || index >= _stored.Count) return;
        audioSettings.selectedMicrophoneName = _stored[index];
        if (index != audioSettings.selectedMicrophoneIndex) SharedResourceManager.resetAudioSystem = true;
        audioSettings.selectedMicrophoneIndex = index;
    }
}
