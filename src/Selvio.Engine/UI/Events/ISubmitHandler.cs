namespace Engine.UI;

/// <summary>Called on the selected control when the submit key (Return, Enter or Space) goes down.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit();
}
