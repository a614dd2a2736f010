using System.Numerics;
using Engine;

/// <summary>Turns its object while enabled and active: the loading marks of the notes screens.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees a second.</summary>
    public float speed = 270;

    protected override void OnUpdate()
    {
        Owner.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -speed * MathF.PI / 180 * Time.DeltaTime);
        DynamicFps.SpeedBurst();
    }
}
