using System.Globalization;

/// <summary>One device of a user in a session, with its membership status there.</summary>
public class Device
{
    public long deviceid;
    public string? devicestatus;
    public int calltoken;
    public long lastmodified;
    public string? answertoken;

    public override string ToString() =>
        "DeviceId: " + deviceid.ToString(CultureInfo.InvariantCulture) + " DeviceStatus: " + devicestatus +
        " CallToken: " + calltoken.ToString(CultureInfo.InvariantCulture) + " LastModified: " +
        lastmodified.ToString(CultureInfo.InvariantCulture) + " AnswerToken: " + answertoken;
}
