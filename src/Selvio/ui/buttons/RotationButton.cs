using Engine;

/// <summary>
/// Turns the camera picture by a further quarter turn (1 to 4, then 1 again; any other value becomes 1).
/// The setting changes in memory only: nothing is announced, saved or sounded.
/// </summary>
public sealed class RotationButton : Behaviour
{
    public static int Next(int rotation) => rotation is >= 1 and <= 3 ? rotation + 1 : 1;

    public void OnRotationButtonClick()
    {
        if (Settings.instance?.videoSettings is { } video) video.cameraRotation = Next(video.cameraRotation);
    }
}
