/*
 * Checks the decisions made around start-up: reading the build file, choosing the entry server,
 * splitting a server path, naming the platform and deriving the device identifier. A configuration
 * that cannot be used ends in an EntryServerConfigurationException, whether MainScene.Build,
 * BuildConfiguration.Load or ChooseEntryServer meets it. Much of the result is kept in statics of
 * InitializationManager and Application, so the statics are reset around each test.
 */
using Engine;

namespace SelvioTests.app;

public class StartUpTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each test case, each InlineData row included, so this reset
    /// and the one in Dispose enclose every row.
    /// </summary>
    public StartUpTests() => SpineHarness.ResetStatics();

    public void Dispose() => SpineHarness.ResetStatics();

    [Theory]
    [InlineData("production", "", "names the production entry server but gives no URL")]
    [InlineData("nowhere", "https://x", "unknown entry server \"nowhere\"")]
    public void A_build_that_names_no_usable_entry_server_is_refused_with_a_clear_message(string name, string url, string message)
    {
        _ = new EngineLoop(new ManualClock());
        // The URL goes into the production slot in both rows. The first is refused for its empty
        // URL, the second for its unknown name even though a URL is present.
        var configuration = new BuildConfiguration { EntryServer = name, EntryServers = new EntryServerUrls { production = url } };
        var e = Assert.Throws<EntryServerConfigurationException>(() => MainScene.Build(configuration));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_build_file_is_read_with_its_comments_fields_and_defaults_and_a_broken_one_is_refused_clearly()
    {
        // Loads the build file at the default path, so a change to these three values there must
        // be made here as well.
        var shipped = BuildConfiguration.Load(BuildConfiguration.DefaultPath);
        Assert.Equal(("development", true, 524288), (shipped.EntryServer, shipped.DevelopmentBuild, shipped.MaxReplyBodyBytes));

        var path = Path.Combine(Path.GetTempPath(), "selvio-build-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // The text holds a comment and an unknown field on purpose: loading must accept both.
            // It leaves out developmentBuild, the support address and the learning platform's
            // server so that their defaults can be checked.
            File.WriteAllText(path, """
                {
                  // comments are allowed
                  "entryServer": "integration",
                  "entryServers": { "integration": "https://int.example", "regional": "https://sg.example" },
                  "maxReplyBodyBytes": 4096,
                  "learningPlatform": { "enabled": true },
                  "somethingNewer": [1, 2]
                }
                """);
            var read = BuildConfiguration.Load(path);
            Assert.Equal(("integration", "https://int.example", "https://sg.example", 4096, true),
                (read.EntryServer, read.EntryServers.integration, read.EntryServers.regional, read.MaxReplyBodyBytes, read.LearningPlatform.Enabled));
            // What the file leaves out keeps its default.
            Assert.Equal(("https://lms.selvio.example", "support@selvio.example", false),
                (read.LearningPlatform.Server, read.SupportEmailAddress, read.DevelopmentBuild));

            // The text breaks off after the colon. The parse failure must arrive as the
            // configuration exception with a readable message, not as the parser's own.
            File.WriteAllText(path, "{ \"entryServer\": ");
            var e = Assert.Throws<EntryServerConfigurationException>(() => BuildConfiguration.Load(path));
            Assert.Contains("is not valid JSON", e.Message);
        }
        finally
        {
            // File.Delete does not throw when the file is absent, so this also holds if the first
            // write failed.
            File.Delete(path);
        }
    }

    [Fact]
    public void Two_integration_servers_at_once_are_refused_instead_of_hanging()
    {
        // The two integration flags conflict, and the development flag set beside them does not
        // settle the choice.
        var manager = new InitializationManager { _useDevelopmentServer = true, _useBackendIntegrationServer = true, _useBackendIntegrationServer2 = true };
        Assert.Throws<EntryServerConfigurationException>(() => manager.ChooseEntryServer());
    }

    [Theory]
    [InlineData("development", "https://dev:1/pelmoric")]
    [InlineData("integration", "https://int/pelmoric")]
    [InlineData("integration2", "https://int2/pelmoric")]
    [InlineData("regional", "https://sg/pelmoric")]
    [InlineData("production", "https://prod/pelmoric")]
    public void The_named_entry_server_is_chosen_with_the_service_path(string name, string expected)
    {
        var manager = new InitializationManager
        {
            entryServers = new EntryServerUrls
            {
                development = "https://dev:1", integration = "https://int/", integration2 = "https://int2",
                regional = "https://sg", production = "https://prod/pelmoric",
            },
        };
        // Selecting by name has to come first, since ChooseEntryServer takes no argument and works
        // from what the manager holds.
        manager.SelectEntryServer(name);
        Assert.Equal(expected, manager.ChooseEntryServer());
    }

    [Fact]
    public void Setting_a_server_path_splits_it_and_clearing_it_resets_the_parts()
    {
        // Assigning the path fills four other statics as a side effect: host, port 8443, path with
        // its trailing slash, and scheme.
        InitializationManager._jspPath = "https://host.example:8443/pelmoric/pages/";
        Assert.Equal(("host.example", 8443, "/pelmoric/pages/", "https"),
            (InitializationManager._jspHostForUriBuilder, InitializationManager._jspPortForUriBuilder,
             InitializationManager._jspPathForUriBuilder, InitializationManager._jspSchemeForUriBuilder));
        // Clearing sets the port to -1 rather than 0; UriBuilder takes -1 to mean that no port is
        // given.
        InitializationManager._jspPath = null;
        Assert.Equal((null, -1, null, null),
            (InitializationManager._jspHostForUriBuilder, InitializationManager._jspPortForUriBuilder,
             InitializationManager._jspPathForUriBuilder, InitializationManager._jspSchemeForUriBuilder));
    }

    /// <summary>
    /// Editor and player values both map to the plain system name, and a platform outside the known
    /// ones gives "unknown" instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "linux")]
    [InlineData(RuntimePlatform.OSXEditor, "macos")]
    [InlineData(RuntimePlatform.WindowsPlayer, "windows")]
    [InlineData(RuntimePlatform.Android, "android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios")]
    [InlineData(RuntimePlatform.WSAPlayerX64, "uwp")]
    [InlineData(RuntimePlatform.Unknown, "unknown")]
    public void The_platform_name_is_one_of_the_known_names(RuntimePlatform platform, string expected)
    {
        var before = Application.Platform;
        Application.Platform = platform;
        try
        {
            Assert.Equal(expected, InitializationManager.GetDevicePlatform());
        }
        finally
        {
            Application.Platform = before;
        }
    }

    [Fact]
    public void The_device_identifier_is_stable_and_differs_per_data_folder()
    {
        // An override would stand in for the derived identifier, so it is removed first; putting
        // it back is left to the reset in Dispose.
        InitializationManager.DeviceIdentifierOverride = null;
        var before = Application.PersistentDataPath;
        try
        {
            var a = InitializationManager.GetUniqueIdentifier(false);
            // The argument differs between the two calls but the identifier must not.
            Assert.Equal(a, InitializationManager.GetUniqueIdentifier(true));
            // Exactly 40 lowercase hexadecimal digits, with no separators.
            Assert.Matches("^[0-9a-f]{40}$", a);
            // Only the data folder changes here, so a different identifier shows that the folder's
            // path goes into it.
            Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "selvio-other-" + Guid.NewGuid().ToString("N"));
            Assert.NotEqual(a, InitializationManager.GetUniqueIdentifier(false));
        }
        finally
        {
            Application.PersistentDataPath = before;
        }
    }
}
