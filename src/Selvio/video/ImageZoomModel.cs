/// <summary>The zoom level of the shared camera view and its factor.</summary>
public class ImageZoomModel : Model
{
    public ImageZoomState state = ImageZoomState.zoom1X;
    public int zoomFactor = 1;

    public override Dictionary<int, string> GetModelStates() => StatesOf<ImageZoomState>();
    public override int GetCurrentStateIndex() => (int)state;
    public override object? GetModelIdentifier() => this;
    public override Model CloneModel() => (ImageZoomModel)MemberwiseClone();
}
