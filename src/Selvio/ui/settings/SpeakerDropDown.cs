using Engine;
using Engine.Audio;
using Engine.Audio.Pulse;
using Engine.UI;

/// <summary>
/// The row that picks the voice output. The phone offers its speakerphone and handset speaker; the desktop
/// offers the sound server's outputs and moves the playback to the chosen one for this run (no setting
/// keeps the choice).
/// </summary>
public class SpeakerDropDown : Behaviour
{
    public Dropdown? dropDown;

    /// <summary>The sound server's outputs; the desktop's list (tests give their own).</summary>
    public static Func<IReadOnlyList<AudioDeviceInfo>> desktopSinks { get => Hook.Wired(_desktopSinks, nameof(SpeakerDropDown)); set => _desktopSinks = value; }
    private static Func<IReadOnlyList<AudioDeviceInfo>>? _desktopSinks;

    private readonly List<string?> _devices = new();

    protected override void OnStart()
    {
        if (dropDown == null) return;
        dropDown.Options = new List<string>();
        dropDown.OnValueChanged = new UiEvent<int>();
        _devices.Clear();
        if (Application.Platform == RuntimePlatform.Android)
        {
            dropDown.Options.AddRange(new[] { "Speakerphone", "Handset speaker" });
            _devices.AddRange(new string?[] { null, null });
        }
        else
        {
            dropDown.Options.Add("Default");
            _devices.Add(null);
            foreach (var sink in desktopSinks())
            {
                dropDown.Options.Add(sink.Description);
                _devices.Add(sink.Name);
            }
        }
        dropDown.SetValueWithoutNotify(Math.Max(0, _devices.IndexOf(AudioDevices.OutputDevice)));
        dropDown.RefreshShownValue();
        dropDown.OnValueChanged.AddListener(OnDropDownChanged);
    }

    public void OnDropDownChanged(int index)
    {
        if (Application.Platform == RuntimePlatform.Android || index < 0 || index >= _devices.Count) return;
        AudioDevices.OutputDevice = _devices[index];
        SharedResourceManager.instance?.ResetAudioPlayback();
    }
}
