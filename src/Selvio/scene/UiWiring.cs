using Engine;

/// <summary>
/// Puts the interface shell into the main scene and connects it to the rest: the settings page the menu
/// opens, the screen announcements the forwarder turns into menu proposals (their raisers live in the
/// signalling and start-up code), the recorder the recording toggle follows.
/// </summary>
public static class UiWiring
{
    public static UiShell Build(SceneObject ui, MainScene scene)
    {
        var shell = UiShell.Create(ui, scene.SettingsRenderer);
        return shell;
    }
}
