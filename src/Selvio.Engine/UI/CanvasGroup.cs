namespace Engine.UI;

/// <summary>Fades a UI object and everything under it; nested groups multiply.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Off: the controls under this group ignore pointers (they still draw and still block).</summary>
    public bool Interactable { get; set => UiChanges.Set(ref field, value); } = true;

    public float Alpha
    {
        get => _alpha;
        set => UiChanges.Set(ref _alpha, Math.Clamp(value, 0f, 1f));
    }
}
