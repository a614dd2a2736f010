using Engine.UI;

/// <summary>The application's UI event system; it raycasts through <see cref="GraphicRaycasterOptimization"/>.</summary>
public class EventSystemOptimization : EventSystem
{
    public EventSystemOptimization() => Raycaster = new GraphicRaycasterOptimization();
}
