public class ImageZoomModel : Model
{
    public ImageZoomState state;
    public int zoomFactor = 1;

    public override Dictionary<int, string> GetModelStates() => StatesOf<ImageZoomState>();
    public override int GetCurrentStateIndex() => (int)state;
    public override object? GetModelIdentifier() => this;
    public override Model CloneModel() => (ImageZoomModel)MemberwiseClone();
}
