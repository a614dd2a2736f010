using Engine;
using QOV.Activities;

/// <summary>Yes/no prompts: 0 hides; 1 certificate consent, 2 incoming call or call confirmation, 3 call feedback, 5 delete note, 6 delete notebook.</summary>
public partial class CoreEventPrompterClass : Behaviour
{
    public delegate void coreEventPrompterDelegate(int prompterState, UserFacingText? prompterHeader, UserFacingText? prompterMessage);
    public static event coreEventPrompterDelegate? coreEventPrompter;

    /// <summary>Brings the main screen up first, so the prompt is seen; with nobody listening does neither.</summary>
    public static void CallCoreEventPrompter(int prompterState, UserFacingText? prompterHeader, UserFacingText? prompterMessage)
    {
        var handlers = coreEventPrompter;
        if (handlers == null) return;
        ActivityManager.ShowMainUi.Invoke(true);
        handlers(prompterState, prompterHeader, prompterMessage);
    }
}
