using System.Numerics;

/// <summary>The screen's size, aspect ratio, safe area and the layout state they fall in.</summary>
public class ScreenSizeModel : Model
{
    public Vector2 screenSize;
    public float ratio;
    /// <summary>x, y, width, height in pixels.</summary>
    public Vector4 safeArea;
    public ScreenSizeModelState state;

    public override Dictionary<int, string> GetModelStates() => StatesOf<ScreenSizeModelState>();
    public override int GetCurrentStateIndex() => (int)state;
    public override Model CloneModel() => (ScreenSizeModel)MemberwiseClone();
    public override object? GetModelIdentifier() => null;
}
