namespace Engine.UI;

/// <summary>Called once per frame on the selected object before navigation keys are read; a text field takes its keys here.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    /// <summary>True when the object used this frame's keys itself, so Tab and the arrows do not navigate.</summary>
    bool OnUpdateSelected();
}
