using Engine;

namespace QOV.Activities;

/// <summary>The engine's notion of a destroyed scene object, as the channels need it.</summary>
internal static class TargetLiveness
{
    public static bool IsDestroyed(object target) => target switch
    {
        Component component => component.IsDestroyed,
        SceneObject sceneObject => sceneObject.IsDestroyed,
        _ => false,
    };
}
