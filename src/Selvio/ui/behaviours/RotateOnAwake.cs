using System.Numerics;
using Engine;

/// <summary>Takes a fixed rotation (Euler angles in degrees) at start-up.</summary>
public class RotateOnAwake : SelvioBehaviour
{
    public Vector3 rot;

    public override void Initialize() => Transform.LocalRotation = EngineMath.FromEulerDegrees(rot);
}
