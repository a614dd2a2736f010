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
        // The screen dims behind the keypad as it opens, the keypad itself taking keys at once; the animator sits
        // on the canvas, which stays active, as its triggers switch their animator's object on. Hidden, the view
        // takes the keypad and the dimming away at once.
        var dim = view.Backdrop.GetComponent<Engine.UI.Image>()!;
        var dimmed = dim.Color;
        var animator = panels.Keypad.keypadPanelAnimator = view.Owner.AddComponent<Engine.UI.Animator>();
        animator.AddTrigger(CoreEventKeypadListenerClass.ShowTrigger, new Engine.UI.AnimationClip("Keypad show", 0.2f)
            .Track(t => dim.Color = dimmed with { A = dimmed.A * Math.Min(1, t / 0.2f) }, () => dim.Color = dimmed));
        animator.Enabled = false;
        return (panels, view);
    }
}
