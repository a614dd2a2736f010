/*
 * Carries a yes or no answer to static subscribers, paired with the request id of the prompt it
 * answers.
 */
using Engine;

public partial class UiEventPrompterClass : Behaviour
{
    public delegate void uiEventPrompterDelegate(int requestId, bool answerState);
    public static event uiEventPrompterDelegate? uiEventPrompter;

    internal static void Raise_uiEventPrompter(int requestId, bool answerState)
    {
        var handlers = uiEventPrompter;
        handlers?.Invoke(requestId, answerState);
    }
}
