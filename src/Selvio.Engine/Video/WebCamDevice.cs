namespace Engine.Video;

/// <summary>One webcam device the engine offers.</summary>
public readonly record struct WebCamDevice(string name, bool isFrontFacing);
