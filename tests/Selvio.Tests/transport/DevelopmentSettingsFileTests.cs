/*
 * Gives the settings loader files it must answer with null, some with a null inside a list and one
 * of 200 MB, and checks that a client whose data folder holds a refused file still connects. The
 * files go to a folder of the test's own, so the settings published for the fixture stay
 * untouched.
 */
using SelvioTests.signalling;

namespace SelvioTests.transport;

/// <summary>A damaged development settings file: refused whole, and the client still starts and connects.</summary>
public sealed class DevelopmentSettingsFileTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _fixture;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "selvio-devsettings-" + Guid.NewGuid().ToString("N"));

    public DevelopmentSettingsFileTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        fixture.TrustDevServer();
        Directory.CreateDirectory(_data);
    }

    public void Dispose()
    {
        _fixture.TrustDevServer();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// The second case puts a filled pin before the null: keeping the readable entries and skipping
    /// the null is not enough, the whole load must give null.
    /// </summary>
    public static TheoryData<string> NullEntries => new()
    {
        "\"pins\":[null]",
        "\"pins\":[{\"sha1\":\"aa\",\"sha256\":\"bb\"},null]",
        "\"trustedIssuers\":[null],\"pins\":[]",
    };

    [Theory]
    [MemberData(nameof(NullEntries))]
    public void A_null_inside_the_pin_lists_makes_the_file_unreadable_and_the_client_still_connects(string lists)
    {
        File.WriteAllText(Path.Combine(_data, DevelopmentServerSettings.FileName),
            "{\"entryServer\":\"" + _fixture.Server.EntryUrl + "\",\"serviceDomain\":\"x\"," + lists + "}");

        Assert.Null(DevelopmentServerSettings.Load(_data));
        using var c = new SignallingClient(_fixture.Server, _data, "device-" + Guid.NewGuid().ToString("N")[..8]);
        c.RunUntil(() => c.KeypadShown(0), what: "the phone keypad after connecting");
        Assert.Contains("Connected", c.Notifications);
    }

    [Fact]
    public void A_file_far_larger_than_any_settings_is_refused_unread()
    {
        using (var f = File.Create(Path.Combine(_data, DevelopmentServerSettings.FileName)))
            f.SetLength(200L << 20); // sparse: 200 MB that take no disk

        // The counter covers only the current thread, on which Load is called. The limit of 16 MiB
        // lies far below the file's 200 MiB, so reading the content into memory here would exceed
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(DevelopmentServerSettings.Load(_data));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16L << 20, "the file was read");
    }
}
