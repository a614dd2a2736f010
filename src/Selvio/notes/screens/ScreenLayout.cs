using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// What the notes screens share: a layout rebuilt at once and again one frame later (texts measure
/// themselves in the frame they are drawn), and the yes/no prompter that asks before a deletion.
/// </summary>
public static class ScreenLayout
{
    /// <summary>Rebuilds now and starts the rebuild of the next frame on <paramref name="owner"/>; both keep the pacer awake.</summary>
    public static void Update(Behaviour owner, RectTransform? content)
    {
        Rebuild(content);
        if (owner.IsActiveAndEnabled) owner.StartRoutine(Later(content));
    }

    public static void Rebuild(RectTransform? content)
    {
        DynamicFps.noSleep = true;
        if (content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
    }

    private static IEnumerator Later(RectTransform? content)
    {
        yield return null;
        Rebuild(content);
    }

    /// <summary>Raises the prompter in <paramref name="state"/> with <paramref name="answer"/> listening, once.</summary>
    public static void Ask(int state, string header, string message, UiEventPrompterClass.uiEventPrompterDelegate answer)
    {
        UiEventPrompterClass.uiEventPrompter -= answer;
        UiEventPrompterClass.uiEventPrompter += answer;
        CoreEventPrompterClass.CallCoreEventPrompter(state, new UserFacingText(header), new UserFacingText(message));
    }

    /// <summary>Stops listening and closes the prompter.</summary>
    public static void EndAsking(UiEventPrompterClass.uiEventPrompterDelegate answer)
    {
        UiEventPrompterClass.uiEventPrompter -= answer;
        CoreEventPrompterClass.CallCoreEventPrompter(0, null, null);
    }
}
