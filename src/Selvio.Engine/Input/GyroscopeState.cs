using System.Numerics;

namespace Engine;

/// <summary>
/// What a device's gyroscope reports. Desktops have none: <see cref="Available"/> stays false and the values
/// rest, unless a source (a test, a smart-glasses bridge) supplies them.
/// </summary>
public readonly record struct GyroscopeState(bool Available, Quaternion Attitude, Vector3 RotationRate, Vector3 Gravity, Vector3 UserAcceleration)
{
    public static GyroscopeState None => new(false, Quaternion.Identity, Vector3.Zero, new Vector3(0, -1, 0), Vector3.Zero);
}
