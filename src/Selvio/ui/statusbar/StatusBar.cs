using Engine;
using Engine.UI;

namespace QOV.StatusBar;

/// <summary>
/// The call screen's status bar: the microphone and speaker state as icons, and a quick menu that the first
/// movement of a drag on the bar shows (downward or small) or hides (upward or small).
/// </summary>
public sealed class StatusBar : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static StatusBar? instance;
    public IconStack? networkStatus, speakerStatus, microphoneStatus;
    public bool quickMenuAvailable;
    public bool dragInProgress;
    /// <summary>The grade last received.</summary>
    public NetworkQuality? lastQuality;
    /// <summary>The quick menu's animator, on the bar's object in the scene.</summary>
    public Animator? animator;

    protected override void OnCreate()
    {
        instance = this;
        animator ??= Owner.GetComponent<Animator>();
        UiEventAudioSystem.uiEventSpeaker += UiEventAudioSystemOnUiEventSpeaker;
        UiEventAudioSystem.uiEventMicrophone += UiEventAudioSystemOnUiEventMicrophone;
        StatisticsWindow.onQualityChanged += SetQuality;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
        UiEventAudioSystem.uiEventSpeaker -= UiEventAudioSystemOnUiEventSpeaker;
        UiEventAudioSystem.uiEventMicrophone -= UiEventAudioSystemOnUiEventMicrophone;
        StatisticsWindow.onQualityChanged -= SetQuality;
    }

    public void UiEventAudioSystemOnUiEventMicrophone(bool microphoneEnabled) => microphoneStatus?.SetIcon(microphoneEnabled ? 1 : 0);

    public void UiEventAudioSystemOnUiEventSpeaker(bool speakerEnabled) => speakerStatus?.SetIcon(speakerEnabled ? 1 : 0);

    /// <summary>The network grade: the icon shows it, one more bar per grade (its first icon means no grade yet).</summary>
    public void SetQuality(NetworkQuality quality)
    {
        lastQuality = quality;
        networkStatus?.SetIcon(NetworkIcon(quality));
    }

    public static int NetworkIcon(NetworkQuality quality) => (int)quality + 1;

    public void OnBeginDrag(PointerEventData eventData) => dragInProgress = true;

    public void OnEndDrag(PointerEventData eventData) => dragInProgress = false;

    /// <summary>Only the first movement of a drag acts; the state is read before either trigger takes effect.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (!quickMenuAvailable || !dragInProgress) return;
        dragInProgress = false;
        var dy = eventData.Delta.Y;
        var hidden = animator != null && (animator.IsInStateTagged("hidden") || animator.IsInStateTagged("off"));
        var visible = animator != null && animator.IsInStateTagged("visible");
        if (dy < 0.5f && hidden) SceneObjectHelper.SetTriggerAndEnable(animator, "Show");
        if (dy > -0.5f && visible) SceneObjectHelper.SetTriggerAndEnable(animator, "Hide");
    }
}
