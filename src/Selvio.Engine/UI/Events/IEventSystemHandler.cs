namespace Engine.UI;

/// <summary>Marks components that receive pointer events; the event system looks for them up the parent chain.</summary>
public interface IEventSystemHandler
{
}
