/// <summary>One device of the call and when the server last heard from it.</summary>
public class Party
{
    public long id;
    public long timestamp;
}
