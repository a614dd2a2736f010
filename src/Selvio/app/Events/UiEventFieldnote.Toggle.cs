/*
 * Shows or hides the field notes, either from the toggle or from code through the shared instance.
 */
using Engine.UI;

public partial class UiEventFieldnote
{
    public Toggle? notesToggle;
    public ToggleGraphics? notesToggleGraphics;

    public static void OpenFieldnotes() => instance?.ShowWithoutHandler(true);

    public static void CloseFieldnotes() => instance?.ShowWithoutHandler(false);

    /// <summary>The notes toggle's own handler.</summary>
    public void ToggleFieldnotesUi() => Raise_UiEventViewNotesUI(notesToggle?.IsOn ?? false);

    private void ShowWithoutHandler(bool show)
    {
        if (UiEventViewNotesUI == null) return;
        // Set without notifying, so the toggle's handler does not raise the event as well as the
        // call below.
        notesToggle?.SetIsOnWithoutNotify(show);
        notesToggleGraphics?.UpdateToggleVisualization();
        Raise_UiEventViewNotesUI(notesToggle?.IsOn ?? show);
    }
}
