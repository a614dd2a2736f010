/*
 * Answers two UiEventFieldnote events while active: one opens or closes the field-notes screen
 * through animator triggers, the other closes it and starts the routine that creates a note.
 * Opening also closes the first-level menus, enables the notes controller and has it load.
 */
using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>
/// Opens and closes the field-notes screen, and adds a note from the view: the screen closes first, then the
/// note is made by a routine of this panel.
/// </summary>
public sealed class CoreEventShowFieldnoteListener : Behaviour
{
    public const string KeypadShow = "KeypadShow", KeypadHide = "KeypadHide";

    public Animator? showFieldnotesUI_Animator;
    public AddFieldNoteController? addFieldNoteController;
    public FieldNotesController? fieldNotesController;

    protected override void OnActivate()
    {
        UiEventFieldnote.UiEventViewNotesUI += ShowHideFieldnotesUI;
        UiEventFieldnote.UiEventAddNote += AddFieldNoteUI;
    }

    protected override void OnDeactivate()
    {
        UiEventFieldnote.UiEventViewNotesUI -= ShowHideFieldnotesUI;
        UiEventFieldnote.UiEventAddNote -= AddFieldNoteUI;
    }

    public void ShowHideFieldnotesUI(bool toggleView)
    {
        var animator = showFieldnotesUI_Animator;
        if (animator != null)
        {
            // Done for opening and closing alike, so the animator is enabled before its triggers
            // are touched.
            animator.Enabled = false;
            animator.Enabled = true;
        }
        if (toggleView)
        {
            ActivityManager.CloseToggleGroup.Invoke(null, "FirstLevel");
            if (fieldNotesController != null) fieldNotesController.Enabled = true;
            // Both triggers are cleared before one is set, so a request still pending from an
            // earlier call cannot compete with this one.
            animator?.ResetTrigger(KeypadShow);
            animator?.ResetTrigger(KeypadHide);
            animator?.SetTrigger(KeypadShow);
            fieldNotesController?.Load();
            return;
        }
        animator?.ResetTrigger(KeypadShow);
        animator?.ResetTrigger(KeypadHide);
        animator?.SetTrigger(KeypadHide);
    }

    public void AddFieldNoteUI()
    {
        ShowHideFieldnotesUI(false);
        // The close is only triggered above, not awaited, so the routine starts without waiting
        // for the hide clip to end.
        if (addFieldNoteController != null) StartRoutine(addFieldNoteController.CreateFieldNote());
    }
}
