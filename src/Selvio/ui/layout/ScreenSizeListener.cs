using System.Numerics;
using Engine;
using QOV.Activities;

/// <summary>
/// Watches the screen size, the safe area and the device orientation every frame and announces a
/// <see cref="ScreenSizeModel"/> whenever one of them changed (and on the first frame).
/// </summary>
public class ScreenSizeListener : Behaviour
{
    public Rect editorSafeArea = new(0, 0, 1, 1);
    public ScreenOrientation screenOrientation = ScreenOrientation.LandscapeLeft;
    public Vector2 screenSize;
    public Rect safeArea;
    private bool _announced;

    protected override void OnUpdate()
    {
        var (lastOrientation, lastSize, lastSafeArea) = (screenOrientation, screenSize, safeArea);
        screenSize = new Vector2(Screen.Width, Screen.Height);
        safeArea = Application.IsEditor ? editorSafeArea : Screen.SafeArea;
        screenOrientation = Input.DeviceOrientation switch
        {
            DeviceOrientation.Portrait => ScreenOrientation.Portrait,
            DeviceOrientation.PortraitUpsideDown => ScreenOrientation.PortraitUpsideDown,
            DeviceOrientation.LandscapeLeft => ScreenOrientation.LandscapeLeft,
            DeviceOrientation.LandscapeRight => ScreenOrientation.LandscapeRight,
            DeviceOrientation.Unknown => ScreenOrientation.AutoRotation,
            _ => lastOrientation,
        };
        if (screenOrientation != Screen.Orientation) Screen.Orientation = screenOrientation;
        if (_announced && screenOrientation == lastOrientation && screenSize == lastSize && safeArea == lastSafeArea) return;
        _announced = true;
        ActivityManager.ScreenSizeModelChange.Invoke(Measure(screenSize, Screen.SafeArea, safeArea));
    }

    /// <summary>The model for a screen: its ratio from the platform's safe area (or the screen when that is empty) and the state it falls in.</summary>
    public static ScreenSizeModel Measure(Vector2 screen, Rect platformSafeArea, Rect shownSafeArea)
    {
        var ratio = platformSafeArea.Width == 0 || platformSafeArea.Height == 0
            ? screen.X / screen.Y
            : platformSafeArea.Width / platformSafeArea.Height;
        return new ScreenSizeModel
        {
            screenSize = screen,
            ratio = ratio,
            safeArea = new Vector4(shownSafeArea.X, shownSafeArea.Y, shownSafeArea.Width, shownSafeArea.Height),
            state = StateOf(ratio),
        };
    }

    public static ScreenSizeModelState StateOf(float ratio) => ratio switch
    {
        < 0.5f => ScreenSizeModelState.TightPortrait,
        < 1f => ScreenSizeModelState.Portrait,
        < 2f => ScreenSizeModelState.Landscape,
        _ => ScreenSizeModelState.TightLandscape,
    };
}
