/// <summary>The torch level of the providing camera.</summary>
public class ImageFlashlightModel : Model
{
    public ImageFlashlightState state = ImageFlashlightState.flashlightOff;

    public override Dictionary<int, string> GetModelStates() => StatesOf<ImageFlashlightState>();
    /// <summary>
    /// Gives the enum's own value, 0, 50 or 100, not a position from 0 to 2.
    /// </summary>
    public override int GetCurrentStateIndex() => (int)state;
    public override object? GetModelIdentifier() => this;
    /// <summary>
    /// The copy has its own state value.
    /// </summary>
    public override Model CloneModel() => (ImageFlashlightModel)MemberwiseClone();
}
