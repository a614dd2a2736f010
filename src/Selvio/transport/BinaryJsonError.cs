// Minimal stand-in: the error record of a reply, as far as the settings file needs it.
public class BinaryJsonError
{
    public bool errorstate;
    public int errorgroup;
    public int errorcode;
    public string? errormessage;
    public string? errordescription;
    public string? errorstacktrace;
}
