namespace Engine.UI;

/// <summary>Called when the object becomes the event system's selected object (keyboard focus).</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect();
}

/// <summary>Called when the object stops being the selected object.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect();
}
