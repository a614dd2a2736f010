using Engine;
using Engine.UI;

/// <summary>
/// The tooltip of a control whose icon has no words beside it: shown while the pointer rests on the control
/// (after a short wait) or while the keyboard's focus is on it, hidden otherwise. Its panel lies on the menus'
/// layer above or below the control and takes no pointer, so it never covers what it explains for the mouse.
/// </summary>
public sealed class HoverTip : Behaviour
{
    public const float ShowAfterSeconds = 0.4f;

    public SceneObject? tip;
    public Label? text;
    private float _rested;

    public bool Shown => tip is { ActiveSelf: true };

    /// <summary>
    /// The pointer over the control's own rectangle: the application's raycaster tests only in frames of a
    /// click (a moving mouse costs none), so the rest is told from where the pointer is.
    /// </summary>
    protected override void OnUpdate()
    {
        var events = EventSystem.Current;
        var over = Input.MousePresent && !EventSystem.ModalShown && PointerOverRect();
        var focused = events is { FocusVisible: true } && events.CurrentSelected == Owner;
        _rested = over ? _rested + Time.DeltaTime : 0;
        var show = focused || over && _rested >= ShowAfterSeconds;
        if (tip != null && tip.ActiveSelf != show) tip.SetActive(show);
    }

    /// <summary>
    /// The pointer over the control's rectangle, placed again only when the pointer moved or something in the UI
    /// changed: an idle screen at the fast rate would otherwise place every tipped control each frame.
    /// </summary>
    private bool PointerOverRect()
    {
        var seen = (UiChanges.Version, Input.MousePosition, Screen.Width, Screen.Height);
        if (seen == _placedFor) return _overRect;
        _placedFor = seen;
        return _overRect = Owner.GetComponent<RectTransform>() is { } rect && rect.GetScreenRect().Contains(Input.MousePosition);
    }

    private (int, System.Numerics.Vector2, int, int)? _placedFor;
    private bool _overRect;

    protected override void OnDeactivate()
    {
        _rested = 0;
        tip?.SetActive(false);
    }
}
