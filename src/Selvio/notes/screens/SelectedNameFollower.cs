using Engine;

/// <summary>Keeps the note side's heading on the selected notebook's name.</summary>
public sealed class SelectedNameFollower : Behaviour
{
    public NotesScreen? screen;
    private ClientNotebook? _shown;
    private bool _first = true;

    protected override void OnUpdate()
    {
        var selected = screen?.Notebooks.GetInSelectionNotebook();
        if (!_first && selected == _shown) return;
        _first = false;
        _shown = selected;
        screen?.ShowSelectedName();
    }
}
