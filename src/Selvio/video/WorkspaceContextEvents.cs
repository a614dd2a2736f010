// Least form until the context manager raises it: the selected context changed.
public static class WorkspaceContextEvents
{
    public static event Action<WorkspaceContext?>? OnContextChanged;

    public static void RaiseContextChanged(WorkspaceContext? selected) => OnContextChanged?.Invoke(selected);
}
