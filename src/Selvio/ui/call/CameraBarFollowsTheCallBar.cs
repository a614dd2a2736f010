using Engine;

/// <summary>The camera bar is there while the call bar is: switched on in the call bar's first frame, off with it.</summary>
public sealed class CameraBarFollowsTheCallBar : Behaviour
{
    public SceneObject? cameraBar;

    protected override void OnUpdate() => Follow();

    public void Follow()
    {
        if (cameraBar is { ActiveSelf: false } bar) bar.SetActive(true);
    }

    protected override void OnDeactivate() => cameraBar?.SetActive(false);
}
