// The engine surface keeps the member names the system's code calls it by, as the engine it stands in for spells them.
#pragma warning disable IDE1006
namespace Engine.Video;

/// <summary>One webcam device the engine offers.</summary>
public readonly record struct WebCamDevice(string name, bool isFrontFacing);
