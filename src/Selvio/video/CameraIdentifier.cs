/// <summary>One entry of the ordered camera list.</summary>
public class CameraIdentifier
{
    /// <summary>What the backend is opened with (device name, USB device name, Camera2 id form).</summary>
    public string name = "";

    /// <summary>What the user sees and what is stored as the selected camera; lookups take the first match.</summary>
    public string description = "";

    public CameraFacing facing;

    /// <summary>The backend class that serves the entry.</summary>
    public Type? cameraClassType;

    /// <summary>The camera context of this camera is identified by it.</summary>
    public int metavalue;

    public CameraIdentifier() { }

    public CameraIdentifier(string name, string description, CameraFacing facing, Type cameraClassType, int metavalue)
    {
        this.name = name;
        this.description = description;
        this.facing = facing;
        this.cameraClassType = cameraClassType;
        this.metavalue = metavalue;
    }

    public override string ToString() => $"{description} ({name}, {facing}, {cameraClassType?.Name}, {metavalue})";
}
