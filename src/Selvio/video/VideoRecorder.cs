/// <summary>
/// The least form of the call recorder that the interface reads: whether a recording runs. Set on the
/// thread that starts or stops a recording, read every frame by the recording highlight.
/// </summary>
public static class VideoRecorder
{
    public static volatile bool recording;
}
