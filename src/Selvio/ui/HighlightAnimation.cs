using Engine;
using Engine.UI;

/// <summary>Holds the highlight clip controller that the voice-command badges play ("Play").</summary>
public class HighlightAnimation : Behaviour
{
    public static HighlightAnimation? instance;
    public Animator? voiceCommandAnimation;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
