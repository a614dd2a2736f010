/*
 * Turns launch arguments and links into the automatic-call fields, and builds the store addresses.
 * Links come in through ReadLaunchArguments, through onDeepLinkActivated, and through the focus
 * and pause hooks, which parse only when GetArgs answers something other than the stored
 * launchArguments. Each way stores the arguments, lets ParseLaunchParameters reset and refill the
 * fields from either JSON form, and then has one routine ask the session manager every frame until
 * it accepts. That routine is started whatever the parse returned.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;

/// <summary>Launch arguments, "zuruvidez://" links, the automatic call and the store links.</summary>
public sealed partial class InitializationManager
{
    public const string launchScheme = "zuruvidez://";
    public const string windowsLaunchFileName = "zuruvidez.launch";
    /// <summary>
    /// Counted in characters of the unescaped JSON, not of the link as it arrived.
    /// </summary>
    public const int maximumLaunchJsonLength = 65534;
    public const long windowsLaunchFileMaxAgeMillis = 60000;

    /// <summary>The product web site and its beta site behind the store links (build settings the scene gives).</summary>
    public string productWebSite = "";
    public string productBetaWebSite = "";

    /// <summary>
    /// The legacy link types keep their data in public fields, which System.Text.Json skips unless
    /// IncludeFields is set.
    /// </summary>
    private static readonly JsonSerializerOptions LaunchJson = new() { IncludeFields = true };

    private Routine? _autoCallRoutine;

    // ---- store links (read-only; the setters do nothing) ----
    public string _selvioAndroidStoreURL { get => StoreLink("/forwarders/android/"); set { } }
    public string _selvioMacStoreURL { get => StoreLink("/forwarders/mac/"); set { } }
    public string _selvioWindowsStoreURL { get => StoreLink("/forwarders/win/"); set { } }
    public string _selvioIOSStoreURL { get => StoreLink("/forwarders/ios/"); set { } }
    public string _selvioDefaultStoreURL { get => StoreLink("/"); set { } }
    public string _selvioWindowsDownloadURL { get => StoreLink("/bin/win/"); set { } }
    public string _selvioWindows32DownloadURL { get => StoreLink("/bin/win32/"); set { } }

    /// <summary>The store page of the platform this runs on (the default page where no store is named).</summary>
    public string CurrentPlatformStoreURL => Application.Platform switch
    {
        RuntimePlatform.Android => _selvioAndroidStoreURL,
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => _selvioWindowsStoreURL,
        RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => _selvioMacStoreURL,
        RuntimePlatform.IPhonePlayer => _selvioIOSStoreURL,
        _ => _selvioDefaultStoreURL,
    };

    /// <summary>Opens the store page of this platform in the browser (an out-of-date version).</summary>
    public void OpenStorePage() => OpenUrl(CurrentPlatformStoreURL);

    /// <summary>
    /// Trimming the site's trailing slash keeps the join single: a site ending in "/" plus
    /// "/bin/win/" still gives one slash between them.
    /// </summary>
    private string StoreLink(string path) => (_useDevelopmentServer ? productBetaWebSite : productWebSite).TrimEnd('/') + path;

    /// <summary>The older link form: a list of key and value pairs.</summary>
    public sealed class LaunchParametersLegacy
    {
        public ParameterValues[]? parameters;

        /// <summary>
        /// Answers the first entry with this key, and an empty string when its value is null. A
        /// missing key throws; the catch below wraps that exception again, so callers see a
        /// LaunchParameterException for any failure.
        /// </summary>
        public string GetParameterByName(string key)
        {
            try
            {
                foreach (var entry in parameters ?? [])
                    if (entry != null && entry.key == key) return entry.value ?? "";
                throw new LaunchParameterException("[LaunchParameters.GetParameterByName] No parameter found for key " + key);
            }
            catch (Exception e)
            {
                throw new LaunchParameterException("[LaunchParameters.GetParameterByName] FAILED! " + e.Message);
            }
        }

        public int GetParameterIndexByName(string key)
        {
            try
            {
                var list = parameters ?? [];
                for (var i = 0; i < list.Length; i++)
                    if (list[i] != null && list[i].key == key) return i;
                throw new LaunchParameterException("[LaunchParameters.GetParameterIndexByName] No parameter index found for key " + key);
            }
            catch (Exception e)
            {
                throw new LaunchParameterException("[LaunchParameters.GetParameterIndexByName] FAILED! " + e.Message);
            }
        }
    }

    public sealed class ParameterValues
    {
        public string? key;
        public string? value;
    }

    /// <summary>The platform's launch arguments.</summary>
    public string[] GetArgs()
    {
        if (Application.Platform == RuntimePlatform.WindowsPlayer && !Application.IsEditor) return WindowsArgs();
        // Android hands over the link that opened the application; the Linux desktop receives it on the
        // command line or from a second start, and both land in the engine's absolute URL.
        if (Application.Platform is RuntimePlatform.Android or RuntimePlatform.LinuxPlayer) return [Application.AbsoluteUrl ?? ""];
        // The remaining platforms get one empty argument, which the scheme test skips; their links
        // can only come through onDeepLinkActivated.
        return [""];
    }

    private string[] WindowsArgs()
    {
        var file = Path.Combine(Application.PersistentDataPath, windowsLaunchFileName);
        if (File.Exists(file))
        {
            string? argument = null;
            try
            {
                var text = File.ReadAllText(file).TrimEnd('\r', '\n');
                var split = text.IndexOf('_');
                // Only the first underscore splits, so the link may contain more of them.
                // NumberStyles.None accepts digits alone, so a sign or space in front makes the
                // file count as having no argument.
                if (split > 0 && long.TryParse(text.AsSpan(0, split), NumberStyles.None, CultureInfo.InvariantCulture, out var written)
                    && DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - written < windowsLaunchFileMaxAgeMillis)
                    argument = text.Substring(split + 1);
            }
            catch (IOException e)
            {
                DebugLog.LogWarning("launch file unreadable: " + e.Message);
            }
            catch (UnauthorizedAccessException e)
            {
                DebugLog.LogWarning("launch file unreadable: " + e.Message);
            }
            // Deleted whether its content was accepted, stale or unreadable, so that the next
            // resume does not take the same link again.
            try
            {
                File.Delete(file);
            }
            catch (IOException e)
            {
                DebugLog.LogWarning("launch file not deleted: " + e.Message);
            }
            catch (UnauthorizedAccessException e)
            {
                DebugLog.LogWarning("launch file not deleted: " + e.Message);
            }
            if (argument != null)
            {
                // A link from the file is new each time: the resume check must see it differ.
                launchArguments = [""];
                return [argument];
            }
        }
        return Environment.GetCommandLineArgs();
    }

    /// <summary>Parses the links among the arguments; false only when a link was rejected as corrupt.</summary>
    public bool ParseLaunchParameters(string[]? arguments)
    {
        // Reset ahead of every early return, so values from an earlier parse do not survive into
        // this one.
        _autoCallPhonenumber = _autoCallTicketId = _autoCallEmail = _autoCallSource = _autoAnswerToken = "";
        if (Application.IsEditor)
        {
            // In the editor nothing is parsed unless the debug setting is on; a development build
            // then replaces the given arguments with the sample link.
            if (Settings.instance?.debugLaunchparameters != true) return true;
            if (Application.IsDevelopmentBuild) arguments = EditorSampleArguments();
        }
        if (arguments == null) return true;
        try
        {
            foreach (var argument in arguments)
            {
                // The comparison is case-sensitive. It also passes over the program path and
                // ordinary switches that a command line contains.
                if (argument == null || !argument.StartsWith(launchScheme, StringComparison.Ordinal)) continue;
                var json = Uri.UnescapeDataString(argument.Substring(argument.IndexOf("://", StringComparison.Ordinal) + 3).TrimEnd('/'));
                if (json.Length == 0) continue;
                // Throwing leaves the loop, so links after an overlong one are not read and the
                // method answers false.
                if (json.Length > maximumLaunchJsonLength) throw new LaunchParameterException("Launch parameters length corrupted!");
                // Both forms read the same JSON, and one whose members are absent changes nothing.
                // The legacy form runs second, so its values win if a link carries both.
                ApplyNewForm(json);
                ApplyLegacyForm(json);
            }
        }
        catch (LaunchParameterException e)
        {
            DebugLog.LogError(e.Message);
            return false;
        }
        catch (Exception e)
        {
            DebugLog.LogException(e, "launch parameters");
            return false;
        }
        return true;
    }

    /// <summary>
    /// JSON that does not parse is passed over silently here and in ApplyLegacyForm, and does not
    /// make ParseLaunchParameters answer false.
    /// </summary>
    private void ApplyNewForm(string json)
    {
        LaunchParameters? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<LaunchParameters>(json, LaunchJson);
        }
        catch (JsonException)
        {
            return;
        }
        if (parsed == null) return;
        // Stored, like the answer token below, before the phone number is checked, so a link
        // without a usable number still delivers both.
        lastLaunchParameters = parsed;
        if (parsed.notification?.answertoken is { } token) _autoAnswerToken = token;
        var crm = parsed.crmlaunch;
        if (crm?.phonenumber == null || !Utilities.CheckPhoneNumber(crm.phonenumber)) return;
        launchParametersProvided = true;
        _autoCall = true;
        _autoCallPhonenumber = crm.phonenumber;
        // An absent optional value leaves its field alone, which is empty unless an earlier link
        // in the same list filled it.
        if (crm.ticketid != null) _autoCallTicketId = crm.ticketid;
        if (crm.callsource != null) _autoCallSource = crm.callsource;
        if (crm.email != null) _autoCallEmail = crm.email;
    }

    /// <summary>
    /// Needs a valid "phonenumber" entry before it takes anything:
    /// {"parameters":[{"key":"ticketid","value":"7"}]} sets no field at all.
    /// </summary>
    private void ApplyLegacyForm(string json)
    {
        LaunchParametersLegacy? legacy;
        try
        {
            legacy = JsonSerializer.Deserialize<LaunchParametersLegacy>(json, LaunchJson);
        }
        catch (JsonException)
        {
            return;
        }
        if (legacy?.parameters == null) return;
        string number;
        try
        {
            number = legacy.GetParameterByName("phonenumber");
        }
        catch (LaunchParameterException)
        {
            return;
        }
        if (!Utilities.CheckPhoneNumber(number)) return;
        launchParametersProvided = true;
        _autoCall = true;
        _autoCallPhonenumber = number;
        TakeLegacy(legacy, "ticketid", ref _autoCallTicketId);
        TakeLegacy(legacy, "email", ref _autoCallEmail);
        TakeLegacy(legacy, "callsource", ref _autoCallSource);
    }

    /// <summary>
    /// A key that is present with a null value does overwrite the field, with an empty string.
    /// </summary>
    private static void TakeLegacy(LaunchParametersLegacy legacy, string key, ref string field)
    {
        try
        {
            field = legacy.GetParameterByName(key);
        }
        catch (LaunchParameterException)
        {
            // A missing key leaves the field as it was.
        }
    }

    /// <summary>
    /// The JSON is escaped like a real link and follows a program path, so the sample passes
    /// through the same skipping and unescaping.
    /// </summary>
    private static string[] EditorSampleArguments()
    {
        const string json = "{\"crmlaunch\":{\"phonenumber\":\"+4915112345678\",\"callsource\":\"editor\",\"email\":\"support@selvio.example\"},"
            + "\"lms\":{\"organization_id\":\"1\",\"trainee_id\":\"2\",\"course_id\":\"3\",\"task_id\":\"4\",\"training_id\":\"5\"}}";
        return [Environment.ProcessPath ?? "selvio", launchScheme + Uri.EscapeDataString(json)];
    }

    /// <summary>Asks the session manager each frame to start the automatic call until it accepts.</summary>
    public IEnumerator LaunchAutomaticCallDelayed()
    {
        while (_sessionManager?.LaunchAutomaticCall() != true) yield return null;
    }

    /// <summary>Reads, parses and hands on to the session manager; at start-up, on a deep link and on resume.</summary>
    private void StartAutomaticCall()
    {
        // One asker is enough: a second would have the session manager start its call routine twice.
        if (_autoCallRoutine is { IsDone: false }) return;
        // Parsing again while this routine waits needs no restart, because the new values are
        // already in the shared fields when the session manager is next asked.
        _autoCallRoutine = StartRoutine(LaunchAutomaticCallDelayed());
    }

    private void ReadLaunchArguments()
    {
        launchArguments = GetArgs();
        ParseLaunchParameters(launchArguments);
        StartAutomaticCall();
    }

    public void onDeepLinkActivated(string url)
    {
        // Kept so that a resume whose GetArgs answers this same link finds it equal and does not
        // start the call again.
        launchArguments = [url];
        ParseLaunchParameters(launchArguments);
        StartAutomaticCall();
    }

    /// <summary>
    /// Focus and unpause may both arrive for one resume; the second finds the arguments unchanged
    /// and does nothing.
    /// </summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) CheckLaunchArgumentsOnResume();
    }

    protected override void OnApplicationPause(bool pausing)
    {
        if (!pausing) CheckLaunchArgumentsOnResume();
    }

    private void CheckLaunchArgumentsOnResume()
    {
        // Null means that no arguments have been stored yet, so there is nothing to compare with.
        if (launchArguments == null) return;
        try
        {
            var arguments = GetArgs();
            // GetArgs builds a new array, so the contents are compared in order rather than the
            // references.
            if (arguments.SequenceEqual(launchArguments)) return;
            // Stored before parsing, so a link rejected as corrupt is not parsed again on each
            // resume that answers the same arguments.
            launchArguments = arguments;
            ParseLaunchParameters(launchArguments);
            StartAutomaticCall();
        }
        catch (Exception e)
        {
            DebugLog.LogException(e, "launch arguments on resume");
        }
    }
}
