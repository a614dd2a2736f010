/// <summary>The image-quality level of the shared camera view with the encoder and camera values of that level.</summary>
public class ImageQualityModel : Model
{
    public ImageQualityState state = ImageQualityState.Low;

    /// <summary>The number of the last transition applied (1 Low to 5 Raw).</summary>
    public int imageQuality;

    public int initialJpegQuality = 60;
    public int minJpegQuality = 25, maxJpegQuality = 95;
    public int resizeModeLimitWidth = 640, resizeModeLimitHeight = 360;
    public int resizeResultWidth = 640;
    public int jpegTargetSize = 26000;
    public int desiredCameraWidth = 640, desiredCameraHeight = 360;
    public Modification modificationSource = Modification.Local;

    public override Dictionary<int, string> GetModelStates() => StatesOf<ImageQualityState>();
    public override int GetCurrentStateIndex() => (int)state;
    public override object? GetModelIdentifier() => this;
    public override Model CloneModel() => (ImageQualityModel)MemberwiseClone();
}
