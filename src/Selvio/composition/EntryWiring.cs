using Engine;

/// <summary>
/// The keypad and the entry forms with their on-screen view, and the Enter key they submit on: the keypad's and
/// forms' Enter handlers ask the hook, which the view answers from the window's Return key.
/// </summary>
public static class EntryWiring
{
    public static (EntryPanels Panels, EntryPanelsView View) Build(SceneObject ui, WorkspaceSessionManager? workspace = null)
    {
        var panels = EntryPanels.Create(ui);
        var view = EntryPanelsView.Create(ui, panels, workspace);
        EntryKeys.ReturnOrEnterPressed = view.ReturnOrEnterPressed;
        return (panels, view);
    }
}
