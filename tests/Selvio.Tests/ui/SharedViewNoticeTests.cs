using SelvioTests.workspace;
using static SelvioTests.signalling.SessionFixtures;

namespace SelvioTests.ui;

/// <summary>
/// The line over the shared view in a call of this device (500) with user 200 (device 600): a paused picture
/// says so on either side, and a shared screen says who sees it, or what to press, until it is the call's view.
/// </summary>
public sealed class SharedViewNoticeTests : IDisposable
{
    private readonly WorkspaceHarness _h = new();
    private readonly WorkspaceSession _session;
    private readonly WorkspaceContextManager _m;
    private const long Peer = 600;

    public SharedViewNoticeTests()
    {
        _h.Workspace.UpdateSessionState(State(Sess(7, "100:500:active", "200:600:active")));
        _session = _h.Workspace.GetSession(7)!;
        _h.Workspace.ActivateSession(_session);
        _m = _session.contextManager!;
        InitializationManager._isCall = true;
        _h.Settings.initialized = true;
        DesktopScreenFeed.Available = () => false;
    }

    public void Dispose() => _h.Dispose();

    private string? Notice()
    {
        var notice = _h.S.Screens.Panels.Notice;
        // The shared view as the call screen shows it.
        for (var o = notice.Owner; o != null; o = o.Parent) o.SetActive(true);
        _h.Frames(1);
        Assert.Equal(notice.Shown != null, notice.panel!.ActiveSelf);
        return notice.Shown;
    }

    private void PeerSelects(ContextType type)
    {
        var state = new LocalStateContainer(1);
        (state.individual![0]!.deviceid, state.individual[0]!.selectedcontexttype) = (Peer, (int)type);
        _session.onlineResources!.getLocalState!.lastLocalStateContainer = state;
    }

    [Fact]
    public void A_paused_picture_says_so_on_the_providing_and_the_viewing_side()
    {
        _m.contextProviderDeviceId = ThisDevice;
        _m.SelectionFromUi(ContextType.Camera);
        Assert.Null(Notice());
        _m.isFocusedContextPaused = true;
        Assert.Equal(SharedViewNotice.PausedText, Notice());
        _m.isFocusedContextPaused = false;
        Assert.Null(Notice());
        // A disabled camera is held paused on its own picture, which says so.
        var camera = Assert.IsType<CameraContextShare>(_m.focusedContext);
        (camera.disabledCamera, camera.paused) = (true, true);
        Assert.Null(Notice());
        (camera.disabledCamera, camera.paused) = (false, false);

        // The peer provides its camera: this device views it, paused by the peer.
        var id = ContextTypeMethods.ContextTypeToHash(ContextType.Camera, Peer, 0);
        _m.FindOrCreateContext(id, Peer, ContextType.Camera, 0, ContextMode.Viewing);
        _m.ModifyContextProviderFromRemote(Peer);
        _m.FocusContext(id);
        _m.focusedContext!.paused = true;
        Assert.Equal(SharedViewNotice.PausedText, Notice());
    }

    [Fact]
    public void A_shared_screen_says_who_sees_it_or_what_to_press_until_it_is_the_calls_view()
    {
        // This device shares its screen while the peer provides: the peer does not see it yet.
        _m.ModifyContextProviderFromRemote(Peer);
        _m.SelectionFromUi(ContextType.ScreenCapture);
        Assert.Equal("Your screen is not shown yet: press Swap to show it to First200 Last200", Notice());
        // Swapped: this device provides, its screen is the call's view.
        _m.ModifyContextProvider(ThisDevice, true);
        Assert.IsType<ScreenCaptureContextShare>(_m.focusedContext);
        Assert.Equal("Your screen is shown to First200 Last200", Notice());

        // The other way round: this device provides its camera, and the peer offers its screen.
        _m.SelectionFromUi(ContextType.Camera);
        Assert.Null(Notice());
        PeerSelects(ContextType.ScreenCapture);
        Assert.Equal("First200 Last200 shares the screen: press View on their row to see it", Notice());
        PeerSelects(ContextType.Camera);
        Assert.Null(Notice());
    }
}
