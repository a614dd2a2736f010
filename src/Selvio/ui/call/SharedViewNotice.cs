using Engine;
using Engine.UI;

/// <summary>
/// A line over the shared view that says what the view cannot show by itself: that the picture is paused (on
/// every side of the call, since a still picture looks like a live one that does not move), and, while a
/// screen is offered, who sees it or what to press to see it. Sharing a screen makes it this device's selected
/// view; the others see it once this device provides the call's view (its swap button, or their view button
/// on its row), so until then the sharer is told how to show it and the others how to see it.
/// Checked each frame; the label changes only when its text does.
/// </summary>
public sealed class SharedViewNotice : Behaviour
{
    public const string PausedText = "The picture is paused";
    public const string ScreenShownText = "Your screen is shown to {0}";
    public const string ScreenNotShownText = "Your screen is not shown yet: press Swap to show it to {0}";
    public const string PeerScreenText = "{0} shares the screen: press View on their row to see it";

    public SceneObject? panel;
    public Label? label;

    /// <summary>What the line says now, or null when it has nothing to say.</summary>
    public string? Shown { get; private set; }

    protected override void OnUpdate() => Show(Compose());

    private void Show(UserFacingText? text)
    {
        var shown = text?.TextForDisplay();
        if (shown == Shown) return;
        Shown = shown;
        if (label != null) label.Text = shown ?? "";
        panel?.SetActive(shown != null);
    }

    /// <summary>The notice for the current session's view.</summary>
    public static UserFacingText? Compose()
    {
        var session = Selvio.wsSesMngr?.currentSession;
        var contexts = session?.contextManager;
        if (session == null || contexts == null) return null;
        var focused = contexts.focusedContext;
        // A disabled camera shows its own picture saying so, and is held paused for that.
        if (focused is { contextType: ContextType.Camera or ContextType.ScreenCapture, paused: true } && focused.contextId != 0
            && focused is not CameraContextShare { disabledCamera: true })
            return new UserFacingText(PausedText);
        if (!InitializationManager._isCall) return null;
        long me = InitializationManager._deviceId, provider = contexts.contextProviderDeviceId;
        if (contexts.SelectedContext is { contextType: ContextType.ScreenCapture })
        {
            var others = Names(session, id => id != me);
            if (others.Length == 0) return null;
            return provider == me && focused is { contextType: ContextType.ScreenCapture }
                ? new UserFacingText(ScreenShownText, others)
                : new UserFacingText(ScreenNotShownText, others);
        }
        // Another participant offers a screen that is not the call's view yet.
        var states = session.onlineResources?.getLocalState?.lastLocalStateContainer?.individual;
        if (states == null) return null;
        foreach (var state in states)
        {
            if (state == null || state.deviceid == me || state.deviceid == provider || state.selectedcontexttype != (int)ContextType.ScreenCapture) continue;
            var name = Names(session, id => id == state.deviceid);
            if (name.Length > 0) return new UserFacingText(PeerScreenText, name);
        }
        return null;
    }

    /// <summary>The first and last names of the users whose devices match, joined by commas.</summary>
    private static string Names(WorkspaceSession session, Func<long, bool> device)
    {
        var names = new List<string>();
        foreach (var user in session.users.Values)
            foreach (var id in user.devices.Keys)
                if (device(id))
                {
                    names.Add((user.firstname + " " + user.lastname).Trim());
                    break;
                }
        return string.Join(", ", names);
    }
}
