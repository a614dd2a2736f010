using Engine;
using Engine.UI;

/// <summary>
/// Puts the interface shell into the main scene and connects it to the rest: the settings page the menu
/// opens, the screen announcements the forwarder turns into menu proposals (their raisers live in the
/// signalling and start-up code), the recorder the recording toggle follows; the screen-size tracking the
/// layouts and tweens follow, the window's size at start, and the virtual cursor, which stays off until a
/// smart-glasses plug-in switches it on.
/// </summary>
public static class UiWiring
{
    public static UiShell Build(SceneObject ui, MainScene scene)
    {
        var shell = UiShell.Create(ui, scene.SettingsRenderer);
        shell.ScreenSize = ui.AddComponent<ScreenSizeListener>();
        shell.WindowSize = ui.AddComponent<SetResolution>();

        var cursorObject = new SceneObject("Virtual cursor", shell.Canvas);
        var cursorRect = cursorObject.AddComponent<RectTransform>();
        cursorRect.AnchorMin = cursorRect.AnchorMax = System.Numerics.Vector2.Zero;
        cursorRect.SizeDelta = new System.Numerics.Vector2(28, 28);
        var picture = new SceneObject("Picture", cursorObject);
        picture.AddComponent<RectTransform>().Stretch();
        var image = picture.AddComponent<Image>();
        (image.Sprite, image.RaycastTarget) = (UiArt.Circle, false);
        shell.Cursor = cursorObject.AddComponent<VirtualCursor>();
        (shell.Cursor.cursorUp, shell.Cursor.cursorDown, shell.Cursor.image, shell.Cursor.root) = (UiArt.Circle, UiArt.Circle, image, picture);
        shell.Cursor.Enabled = false;
        picture.SetActive(false);
        return shell;
    }
}
