/// <summary>Which way a camera looks; Camera2 entries carry the platform's lens-facing value, which uses the same numbers.</summary>
public enum CameraFacing
{
    Front = 0,
    Rear = 1,
    External = 2,
}
