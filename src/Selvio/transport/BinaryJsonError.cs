/// <summary>The error part of every server reply, and the error record of every request.</summary>
public class BinaryJsonError
{
    public bool errorstate;
    public ErrorGroups errorgroup;
    public int errorcode;
    public string? errormessage;
    public string? errordescription;
    public string? errorstacktrace;

    public void PrintCode(string? sourceUri, string? area) { }
}
