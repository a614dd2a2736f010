using Engine;
using Engine.UI;

/// <summary>
/// What the window shows behind everything before the login: the backdrop colour, and the product's name
/// while no keypad or form is up. The start-up and the registration wait between their screens (a keypad
/// hidden, a second later the next one shown); without it those waits were an empty black window, and the
/// forms stood on black. Once logged in the screens themselves cover the window.
/// </summary>
public sealed class WaitingBackdrop : Behaviour
{
    public InitializationManager? initialization;
    public EntryPanelsView? entryView;
    public SceneObject? face;
    public SceneObject? productName;

    /// <summary>Below every other canvas, the draw area's included.</summary>
    public const int SortOrder = -2000;

    public static WaitingBackdrop Create(SceneObject parent, InitializationManager initialization, EntryPanelsView entryView)
    {
        var canvas = ScreenKit.Canvas(parent, "WaitingBackdrop", SortOrder);
        var (face, name) = Face(canvas);
        var backdrop = canvas.AddComponent<WaitingBackdrop>();
        (backdrop.initialization, backdrop.entryView, backdrop.face, backdrop.productName) = (initialization, entryView, face, name);
        return backdrop;
    }

    /// <summary>
    /// The backdrop with the product's name on its own, for the window to show while the main scene is still
    /// being built: the same look the scene's first frame has, a few hundred milliseconds sooner. Disposing of
    /// it takes it away again.
    /// </summary>
    public static IDisposable StartScreen()
    {
        var root = new SceneObject("StartScreen");
        Face(ScreenKit.Canvas(root, "WaitingBackdrop", SortOrder));
        return new Removal(root);
    }

    private sealed class Removal(SceneObject root) : IDisposable
    {
        public void Dispose() => SceneObject.DestroyImmediate(root);
    }

    private static (SceneObject Face, SceneObject Name) Face(SceneObject canvas)
    {
        var face = new SceneObject("Face", canvas);
        face.AddComponent<RectTransform>().Stretch();
        var fill = face.AddComponent<Image>();
        (fill.Color, fill.RaycastTarget) = (ScreenKit.Backdrop, false);
        var name = ScreenKit.Text(face, "ProductName", "Selvio", TypeScale.Title, TextAnchor.MiddleCenter, ScreenKit.Muted);
        return (face, name.Owner);
    }

    /// <summary>Whether the backdrop shows: until the login.</summary>
    public bool Showing => initialization is { _isLoggedin: false };

    /// <summary>Whether the product's name shows on it: no keypad or form on the screen.</summary>
    public bool NameShowing => Showing && entryView?.Shown == null;

    protected override void OnLateUpdate()
    {
        if (face != null && face.ActiveSelf != Showing) face.SetActive(Showing);
        if (productName != null && productName.ActiveSelf != NameShowing) productName.SetActive(NameShowing);
    }
}
