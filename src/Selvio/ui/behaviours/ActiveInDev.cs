using Engine;

/// <summary>Shows an object only in development builds (with <see cref="active"/>), or only in release builds (without).</summary>
public class ActiveInDev : Behaviour
{
    public bool active = true;
    public SceneObject? objectToActive;

    protected override void OnCreate() => objectToActive?.SetActive(active == Application.IsDevelopmentBuild);
}
