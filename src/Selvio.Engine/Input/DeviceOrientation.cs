/*
 * Names how a device is held; a cleared input snapshot reports Unknown.
 */
namespace Engine;

public enum DeviceOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    FaceUp,
    FaceDown,
}
