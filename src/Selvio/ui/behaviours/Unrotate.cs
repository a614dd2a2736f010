using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Keeps its object turned like the main camera (a badge that always faces the viewer).</summary>
public class Unrotate : Behaviour
{
    public Camera? maincam;

    protected override void OnStart() => maincam = Camera.Main;

    protected override void OnUpdate() => Follow();

    protected override void OnLateUpdate() => Follow();

    private void Follow()
    {
        if (maincam == null || !maincam.HasOwner) return;
        var target = maincam.Transform.Rotation;
        if (Quaternion.Dot(Transform.Rotation, target) <= 0.999999f) Transform.Rotation = target;
    }
}
