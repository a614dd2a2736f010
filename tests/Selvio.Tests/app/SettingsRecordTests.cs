/*
 * Checks how settings records under one scene object are saved into a UserSettingsContainer and
 * read back, what they start with, and how the container and its dictionaries treat known and
 * unknown keys. BuildHolder supplies a linked holder and renderer; the round trip goes from
 * SaveSettings through JSON text to LoadSettings on a second holder. The other tests work on the
 * holder, the container or a dictionary directly. Settings.instance, VirtualCursor.isActive and
 * InitializationManager._deviceId are static, so a test sets the ones it depends on before the
 * call that reads them.
 */
using System.Text.Json;
using Engine;
using QOV;

public class SettingsRecordTests
{
    /// <summary>
    /// Puts the records on one scene object and links them by hand through the holder's fields.
    /// Those links matter beyond access, because the saved keys are built from the names of the
    /// fields that hold the records.
    /// </summary>
    private static (Settings holder, SettingsRenderer renderer) BuildHolder()
    {
        // Only the effect of constructing the loop is wanted, so the result is discarded; it comes
        // before the first scene object is made.
        _ = new EngineLoop(new ManualClock());
        var root = new SceneObject("settings");
        var holder = root.AddComponent<Settings>();
        holder.userSettings = root.AddComponent<UserSettings>();
        holder.userSettings.advancedUserSettings = root.AddComponent<AdvancedUserSettings>();
        holder.videoSettings = root.AddComponent<VideoSettings>();
        holder.videoSettings.advancedVideoSettings = root.AddComponent<AdvancedVideoSettings>();
        holder.audioSettings = root.AddComponent<AudioSettings>();
        holder.audioSettings.advancedAudioSettings = root.AddComponent<AdvancedAudioSettings>();
        holder.networkSettings = root.AddComponent<NetworkSettings>();
        holder.networkSettings.advancedNetworkSettings = root.AddComponent<AdvancedNetworkSettings>();
        var renderer = root.AddComponent<SettingsRenderer>();
        renderer.target = holder;
        return (holder, renderer);
    }

    [Fact]
    public void Records_save_under_their_holder_field_name_and_load_back()
    {
        // The check below that invertVirtualMouse is not saved holds for an inactive virtual
        // cursor, so the static is set first.
        VirtualCursor.isActive = false;
        var (holder, renderer) = BuildHolder();
        holder.userSettings!.launchOnBoot = false;
        holder.userSettings.tooltipSize = 2.5f;
        // "fra" differs from the "eng" a new record starts with, so finding it in the second
        // holder proves that loading wrote it.
        holder.userSettings.languageCodeSelected.stringValue = "fra";
        holder.userSettings.advancedUserSettings!.saveCallStatistics = true;
        holder.videoSettings!.imageBrightness = 70;
        holder.networkSettings!.advancedNetworkSettings!.proxyUrl = "proxy.example";
        holder.audioSettings!.selectedMicrophoneName = "mic"; // save attribute not in force
        var container = new UserSettingsContainer();
        renderer.SaveSettings(container, fromUI: false, reset: false);
        var s = container.settings!;

        // A key is a slash, the name of the field holding the record, then the member name with no
        // separator: userSettings and launchOnBoot give "/userSettingslaunchOnBoot". A nested
        // record uses only its own field name, so advancedUserSettings does not carry userSettings
        // in front. The value's type picks the dictionary.
        Assert.False(s.boolDictionary["/userSettingslaunchOnBoot"]);
        Assert.Equal(2.5f, s.floatDictionary["/userSettingstooltipSize"]);
        Assert.True(s.boolDictionary["/advancedUserSettingssaveCallStatistics"]);
        Assert.Equal(70, s.intDictionary["/videoSettingsimageBrightness"]);
        Assert.Equal("proxy.example", s.stringDictionary["/advancedNetworkSettingsproxyUrl"]);
        Assert.Equal("fra", s.customFieldDataDictionary["/userSettingslanguageCodeSelected"].stringValue);
        // The test never sets this field, so 0.7 is its starting value: untouched settings are
        // saved too.
        Assert.Equal(0.7f, s.floatDictionary["/advancedVideoSettingslowPerformanceThrottleFactor"]);
        Assert.False(s.stringDictionary.ContainsKey("/audioSettingsselectedMicrophoneName"));
        Assert.False(s.boolDictionary.ContainsKey("/userSettingsinvertVirtualMouse")); // no virtual cursor
        Assert.False(s.boolDictionary.ContainsKey("/advancedUserSettingsdisableMouseInput")); // shown only
        Assert.False(s.stringDictionary.ContainsKey("/advancedUserSettingsdeviceName"));
        Assert.DoesNotContain(s.boolDictionary.Keys, k => k.StartsWith("/debugSettings") || k == "saveLogsToDisk");

        // Through the stored JSON form and into fresh records.
        var options = new JsonSerializerOptions { IncludeFields = true };
        // System.Text.Json leaves public fields out unless IncludeFields is set, so the same
        // options must serve both writing and reading.
        string json = JsonSerializer.Serialize(container, options);
        // Pins the stored shape: keys are written as an array called Keys, not as one JSON
        // property per key.
        Assert.Contains("\"Keys\":[", json);
        var read = JsonSerializer.Deserialize<UserSettingsContainer>(json, options)!;
        // A second set of records, so the edited values can reach it only through the container
        // that was read.
        var (fresh, freshRenderer) = BuildHolder();
        freshRenderer.LoadSettings(read);
        Assert.False(fresh.userSettings!.launchOnBoot);
        Assert.Equal(2.5f, fresh.userSettings.tooltipSize);
        Assert.Equal("fra", fresh.userSettings.languageCodeSelected.stringValue);
        Assert.True(fresh.userSettings.advancedUserSettings!.saveCallStatistics);
        Assert.Equal(70, fresh.videoSettings!.imageBrightness);
        Assert.Equal("proxy.example", fresh.networkSettings!.advancedNetworkSettings!.proxyUrl);
    }

    [Fact]
    public void Defaults_of_the_records()
    {
        var (holder, _) = BuildHolder();
        var u = holder.userSettings!;
        Assert.Equal("eng", u.languageCodeSelected.stringValue);
        Assert.Equal("No email", u.emailRegistered.stringValue);
        Assert.Equal("Unverified", u.verificationStatus.stringValue);
        Assert.True(u.showTooltips && u.userInterfaceSounds);
        Assert.Equal(2, holder.audioSettings!.micNoiseReduction);
        Assert.Equal(0.5f, holder.videoSettings!.advancedVideoSettings!.airDrawDistance);
        Assert.Equal(", ", holder.commaSeparationMarker);
        // The lambda is called on the spot so that buildSettings is assigned before Print reads
        // it, all within the assertion's argument.
        Assert.Equal("build:7 version:1.2 x64:True date:today",
            new Func<string>(() => { holder.buildSettings = new Settings.BuildSettings { buildVersion = 7, version = "1.2", x64bit = true, buildDate = "today" }; return holder.Print(); })());
    }

    [Fact]
    public void Holder_clears_development_switches_at_creation()
    {
        _ = new EngineLoop(new ManualClock());
        var template = SceneObject.CreateTemplate("t");
        var t = template.AddComponent<Settings>();
        // All four switches are set on the template, before the copy is made, so the live object
        // has something to clear.
        t.networkLogs = t.proxyDebug = t.debugVuzix = t.debugEpson = true;
        var live = SceneObject.Instantiate(template).GetComponent<Settings>()!;
        Assert.False(live.networkLogs || live.proxyDebug || live.debugVuzix);
        // debugEpson is the control: it survives, so the copy did carry the template's values and
        // the three false switches were cleared rather than never set.
        Assert.True(live.debugEpson);
        Assert.Same(live, Settings.instance);
    }

    [Fact]
    public void Device_entries_are_found_reused_and_appended()
    {
        var c = new UserSettingsContainer(2);
        c.individual![0].deviceid = 11;
        c.individual[1].deviceid = 12;
        InitializationManager._deviceId = 13;
        // Device 13 matches neither 11 nor 12, so an entry is appended and the length goes from 2
        // to 3. The second call finds it and leaves the array alone.
        c.AddMyIndividualDeviceId();
        Assert.Equal(3, c.individual!.Length);
        // The lookup returns a position in the array, not the record: 13 sits at index 2, and an
        // unknown id such as 99 gives -1.
        Assert.Equal(2, c.GetSettingsByDeviceId(13));
        c.AddMyIndividualDeviceId();
        Assert.Equal(3, c.individual.Length);

        var fresh = new UserSettingsContainer();
        fresh.AddMyIndividualDeviceId();
        Assert.Single(fresh.individual!);
        Assert.Equal(0, fresh.GetSettingsByDeviceId(13));
        Assert.Equal(-1, fresh.GetSettingsByDeviceId(99));
    }

    [Fact]
    public void Dictionary_keeps_positions_and_refuses_duplicate_adds()
    {
        var d = new IntDictionary();
        d["a"] = 1;
        d["b"] = 2;
        // Assigning to an existing key overwrites in place, so "a" stays first and the values read
        // 3, 2. Add on an existing key throws instead.
        d["a"] = 3;
        Assert.Equal(new[] { "a", "b" }, d.Keys);
        Assert.Equal(new[] { 3, 2 }, d.Values);
        var e = Assert.Throws<ArgumentException>(() => d.Add("b", 9));
        Assert.Equal("key already exists", e.Message);
        // Passes only if the lookup returns false and also leaves the out value false.
        Assert.False(new BoolDictionary().TryGetValue("x", out var missing) || missing);
    }
}
