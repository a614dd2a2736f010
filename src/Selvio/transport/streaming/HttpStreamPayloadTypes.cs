namespace QOV;

/// <summary>What a stream carries; the name is also part of the worker thread's name.</summary>
public enum HttpStreamPayloadTypes
{
    Image = 0,
    Sound = 1,
    Scene = 2,
    Test = 3,
    Tracking = 4,
}
