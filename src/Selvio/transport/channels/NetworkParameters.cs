namespace Workspace;

/// <summary>The client's link measurements and, in the answer, the service's image send rate for it.</summary>
public class NetworkParameters : BinaryJsonBase
{
    public int ping;
    public int bandwidthup;
    public int bandwidthdown;
    public int getjpgfpsreferencesize;
    public int setjpgfpsreferencesize;
    public float jpgfpsup;
    public float jpgfpsdown;
    public int outoforderup;
    public int outoforderdown;
    public int jitterup;
    public int jitterdown;
    public float setjpgoptimalfps = 1;
    public float getjpgoptimalfps = 1;
    public float setsceneoptimalfps = 1;
    public float getsceneoptimalfps = 1;
}
