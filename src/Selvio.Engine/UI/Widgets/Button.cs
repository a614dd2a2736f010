namespace Engine.UI;

/// <summary>A control that reports clicks (and submit keys while selected) while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; set; } = new();

    /// <summary>Shorthand for listening on <see cref="OnClick"/>.</summary>
    public event Action Clicked
    {
        add => OnClick.AddListener(value);
        remove => OnClick.RemoveListener(value);
    }

    public void OnPointerClick(PointerEventData eventData) => Press();

    public void OnSubmit() => Press();

    private void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
