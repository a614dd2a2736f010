/// <summary>The stored form of the user's settings (the "usersettings" file).</summary>
public class UserSettingsContainer : BinaryJsonBase
{
    public long userid = -1;
    public long timestamp = -1;
    public RenderSettingsContainer? settings;
    public UserSettingsCommon? common;
    public UserSettingsIndividual[]? individual;

    /// <summary>
    /// UserSettingsFile.Load needs a parameterless constructor; this one starts with a single free
    /// entry that AddMyIndividualDeviceId can claim.
    /// </summary>
    public UserSettingsContainer() : this(1) { }

    public UserSettingsContainer(int individualCount)
    {
        settings = new RenderSettingsContainer();
        common = new UserSettingsCommon();
        // A negative count gives an empty array instead of throwing.
        individual = new UserSettingsIndividual[Math.Max(0, individualCount)];
        for (int i = 0; i < individual.Length; i++) individual[i] = new UserSettingsIndividual();
    }

    /// <summary>
    /// Returns the index of the first match, not an id, and -1 when there is none; null entries are
    /// skipped.
    /// </summary>
    public int GetSettingsByDeviceId(long deviceId)
    {
        if (individual == null) return -1;
        for (int i = 0; i < individual.Length; i++)
        {
            if (individual[i] != null && individual[i].deviceid == deviceId) return i;
        }
        return -1;
    }

    /// <summary>Makes sure this device has an entry: reuses a free first entry, else appends one.</summary>
    public void AddMyIndividualDeviceId()
    {
        long deviceId = InitializationManager._deviceId;
        // Stopping here keeps repeated calls from adding a second entry for the same device.
        if (GetSettingsByDeviceId(deviceId) >= 0) return;
        individual ??= Array.Empty<UserSettingsIndividual>();
        // Only the first entry is tested for being free. With device 9, ids [-1] become [9], while
        // [7] grows to [7, 9].
        if (individual.Length > 0 && individual[0] != null && individual[0].deviceid == -1)
        {
            individual[0].deviceid = deviceId;
            return;
        }
        var grown = new UserSettingsIndividual[individual.Length + 1];
        // Existing entries keep their positions, so indexes found earlier stay valid.
        Array.Copy(individual, grown, individual.Length);
        grown[^1] = new UserSettingsIndividual { deviceid = deviceId };
        individual = grown;
    }
}
