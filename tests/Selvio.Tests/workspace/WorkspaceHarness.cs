using Engine;
using SelvioTests.app;
using SelvioTests.signalling;

namespace SelvioTests.workspace;

/// <summary>
/// The main scene on a manual clock with the workspace switched on, as the login leaves it: this device is
/// user 100, device 500. Wall-clock stamps follow the manual clock; exports go to a folder of the test's own.
/// </summary>
public sealed class WorkspaceHarness : IDisposable
{
    public readonly SpineHarness Spine = new();
    public readonly string ExportRoot = Path.Combine(Path.GetTempPath(), "selvio-tests", "exports-" + Guid.NewGuid().ToString("N"));
    /// <summary>The wall clock's time at the frame clock's start.</summary>
    public static readonly DateTime Origin = new(2024, 3, 8, 14, 3, 22, DateTimeKind.Utc);

    public WorkspaceHarness()
    {
        Spine.Clock.SetWallClock(Origin.AddSeconds(Spine.Clock.Seconds));
        Spine.Clock.LocalZone = TimeZoneInfo.Utc;
        InitializationManager._userId = SessionFixtures.Me.ToString();
        InitializationManager._deviceId = SessionFixtures.ThisDevice;
        Spine.S.WorkspaceObject.SetActive(true);
        Settings.userSettings!.mediaExportRootFolder = ExportRoot;
    }

    public MainScene S => Spine.S;
    public WorkspaceSessionManager Workspace => Spine.S.Workspace;
    public SharedResourceManager Shared => Spine.S.SharedResources;
    public Settings Settings => Spine.S.Settings;
    public List<(string? Text, float Seconds, bool Flag)> Notifications => Spine.Notifications;
    public List<(string? Text, float Seconds, bool Sound)> Errors => Spine.Errors;

    public void Frames(int n, double seconds = 1.0 / 60) => Spine.Loop.RunFrames(n, seconds);

    public void Seconds(double seconds) => Spine.Loop.RunSeconds(seconds, 50);

    /// <summary>Runs a routine on the component to its end on the manual clock.</summary>
    public void Run(Behaviour on, System.Collections.IEnumerator routine, int maxFrames = 20000, double frameSeconds = 0.02)
    {
        var r = on.StartRoutine(routine);
        for (int i = 0; i < maxFrames && !r.IsDone; i++) Spine.Loop.RunFrames(1, frameSeconds);
        Assert.True(r.IsDone, "routine did not end");
    }

    /// <summary>The links of a linker as "session/context/name".</summary>
    public static string[] Links(ResourceLinker? linker) =>
        linker!.links.Select(l => l.SessionId + "/" + l.contextId + "/" + l.inputName).ToArray();

    public void Dispose()
    {
        InitializationManager._isCall = false;
        InitializationManager.callActive = false;
        Spine.Dispose();
        try { Directory.Delete(ExportRoot, true); } catch (DirectoryNotFoundException) { }
    }
}
