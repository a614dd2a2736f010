/// <summary>Per-device part of the user's settings; <see cref="deviceid"/> is -1 while the entry is free.</summary>
public class UserSettingsIndividual
{
    public long deviceid = -1;
    public bool pushtotalk;
    public int defaultsymbol;
    public int defaultcamera;
    public int defaultmic;
    public int defaultspeakers;
    public long lastLoginClientTimestamp;
    public long lastLoginServerTimestamp;
    /// <summary>This device's clock minus the server's, in ms, measured at login.</summary>
    public long clockDriftCompensation;
    public int binarysequencemapping = -1;
}
