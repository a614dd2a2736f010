using Engine.UI;

public partial class UiEventPrompterClass
{
    /// <summary>Set in the scene: yes (true) or no (false) for this button.</summary>
    public bool answerState;
    public CanvasGroup? PrompterPanel;

    public void triggerPrompterFunction() => Answer(answerState);

    public void ExternalPrompterTrigger(bool externalAnswerState) => Answer(externalAnswerState);

    /// <summary>One answer per prompt: the panel stops taking taps until it shows the next one.</summary>
    private void Answer(bool answer)
    {
        if (uiEventPrompter == null) return;
        Raise_uiEventPrompter(CoreEventPrompterListenerClass.prompterState, answer);
        if (PrompterPanel != null) PrompterPanel.Interactable = false;
    }
}
