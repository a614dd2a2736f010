/// <summary>
/// Probe returns null for the echo canceller's own library and, for a name that cannot be loaded, a
/// reason instead of an exception.
/// </summary>
public class WebrtcAECLibraryTests
{
    [Fact]
    public void AMissingLibraryIsReportedNotThrown()
    {
        Assert.Null(WebrtcAECLibrary.Probe(WebrtcAEC.importDLL));
        string? reason = WebrtcAECLibrary.Probe("selvio-no-such-library");
        Assert.NotNull(reason);
        Assert.Contains("libselvio-no-such-library.so", reason);
        Assert.Contains("echo cancelling and noise suppression are off", reason);
    }
}
