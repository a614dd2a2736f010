using Engine;
using Engine.UI;

/// <summary>
/// Holds the highlight that the voice-command badges play ("Play"): the badge swells to 1.3 times its size
/// and settles back within 0.6 s.
/// </summary>
public class HighlightAnimation : Behaviour
{
    public const float Length = 0.6f;
    public static HighlightAnimation? instance;
    public Animator? voiceCommandAnimation;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The highlight made for one badge.</summary>
    public AnimationClip ClipFor(SceneObject badge)
    {
        var rest = badge.Transform.LocalScale;
        return new AnimationClip("Voice command highlight", Length).Track(
            t => badge.Transform.LocalScale = rest * (1f + 0.3f * MathF.Sin(MathF.PI * t / Length)),
            () => badge.Transform.LocalScale = rest);
    }
}
