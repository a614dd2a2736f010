public class ImageQualityModel : Model
{
    public ImageQualityState state;

    public override Dictionary<int, string> GetModelStates() => StatesOf<ImageQualityState>();
    public override int GetCurrentStateIndex() => (int)state;
    public override object? GetModelIdentifier() => this;
    public override Model CloneModel() => (ImageQualityModel)MemberwiseClone();
}
