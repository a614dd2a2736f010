/*
 * Builds one static list of tween presets, with small factories filling in the state numbers,
 * member names, destinations and durations. QovAnimator later looks up each target's component by
 * type and its member by name, so a misspelt name fails silently at run time. The animator also
 * writes the component it found into the target, so an animator needs its own clones rather than
 * these instances.
 */
using System.Numerics;
using Engine.UI;

/// <summary>The shared presets from which scenes copy their animators' presets.</summary>
public static class QovAnimations
{
    public static readonly List<QovAnimation> SharedUiAnimations = Build();

    private static List<QovAnimation> Build() =>
    [
        new QovAnimation(),
        Turn("Right 90", -90, 25),
        Turn("Left 90", 90, -25),
        VerticalMenu("Vertical menu downwards", -115, -105),
        VerticalMenu("Vertical menu upwards", 115, 105),
        Row("Main top row up-down", 95),
        Row("Main bottom row up-down", -95),
    ];

    private static QovAnimation Turn(string name, float open, float closed)
    {
        var preset = new QovAnimation { name = name };
        // States 0 and 2 both end closed and switch the object off; state 1 opens it and leaves it
        // on.
        preset.disableOnDestination.Add(new DisableOnDestination(0, true));
        preset.disableOnDestination.Add(new DisableOnDestination(2, true));
        foreach (var (state, z) in new[] { (1, open), (0, closed), (2, closed) })
            preset.AnimationTargets.Add(Target<RectTransform>(state, "localEulerAngles", new Vector3(0, 0, z), 0.2f));
        return preset;
    }

    private static QovAnimation VerticalMenu(string name, float closedSpacing, float openY)
    {
        var preset = new QovAnimation { name = name };
        preset.disableOnDestination.Add(new DisableOnDestination(0, true));
        // Spacing and position of one state run as two parallel tweens of equal length.
        preset.AnimationTargets.Add(Target<VerticalLayoutGroup>(1, "spacing", 0f, 0.3f));
        preset.AnimationTargets.Add(Target<VerticalLayoutGroup>(0, "spacing", closedSpacing, 0.3f));
        preset.AnimationTargets.Add(Target<RectTransform>(1, "localPosition", new Vector3(0, openY, 0), 0.3f));
        preset.AnimationTargets.Add(Target<RectTransform>(0, "localPosition", Vector3.Zero, 0.3f));
        return preset;
    }

    private static QovAnimation Row(string name, float closedY)
    {
        var preset = new QovAnimation { name = name };
        // With 95, states 0 and 2 rest at y = 95 and state 1 at -95; without disable entries the
        // row stays active.
        foreach (var (state, y) in new[] { (0, closedY), (1, -closedY), (2, closedY) })
            preset.AnimationTargets.Add(Target<RectTransform>(state, "anchoredPosition", new Vector2(0, y), 0.3f));
        return preset;
    }

    /// <summary>
    /// The destination must be boxed in the member's own type (0f, not 0, for a float), because
    /// MemberAccess.Write skips other types.
    /// </summary>
    private static AnimationProperties Target<T>(int state, string member, object destination, float duration)
    {
        var target = new AnimationProperties
        {
            statusIndex = state,
            targetComponentType = typeof(T),
            targetVariableChoiceName = member,
            animationDurationInSeconds = duration,
        };
        target.targetDestinationValue = destination;
        return target;
    }
}
