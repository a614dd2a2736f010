/*
 * Carries the screen's size, ratio and safe area, with a state whose integer value is the current
 * state index and whose type supplies the state names.
 */
using System.Numerics;

public class ScreenSizeModel : Model
{
    public Vector2 screenSize;
    public float ratio;
    /// <summary>x, y, width, height.</summary>
    public Vector4 safeArea;
    public ScreenSizeModelState state;

    public override Dictionary<int, string> GetModelStates() => StatesOf<ScreenSizeModelState>();
    public override int GetCurrentStateIndex() => (int)state;
    public override object? GetModelIdentifier() => null;
    public override Model CloneModel() => (ScreenSizeModel)MemberwiseClone();
}
