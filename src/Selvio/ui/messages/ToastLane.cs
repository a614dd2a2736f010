using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The toasts' lane. In a call they lie inside the shared view's place: the notification under the status bar,
/// the error over the call bar, each as wide as the view leaves room, so neither covers a control or a panel.
/// Elsewhere the notification stands at the window's top, above the cards and the workflow panel's title.
/// </summary>
public sealed class ToastLane : Behaviour
{
    public RectTransform? notification, error;
    public Func<bool> inCall { get => Hook.Wired(_inCall, nameof(ToastLane)); set => _inCall = value; }
    private Func<bool>? _inCall;
    /// <summary>Where the shared view begins at the left, and the call bar's top, in reference pixels.</summary>
    public float viewLeft, callBarTop;
    private bool? _laidOutForCall;

    protected override void OnLateUpdate()
    {
        var call = inCall();
        if (_laidOutForCall == call || notification == null || error == null) return;
        _laidOutForCall = call;
        if (call)
        {
            // The shared view: from viewLeft to 116 short of the right, 152 below the top, above the call bar. The
            // notification stands under the view's "Browse notes" button (12 to 48 below the view's top), not over it.
            Stretch(notification, new Vector2(0, 1), new Vector2(viewLeft + 16, -260), new Vector2(-132, -208));
            Stretch(error, new Vector2(0, 0), new Vector2(viewLeft + 16, callBarTop + 16), new Vector2(-132, callBarTop + 76));
        }
        else
        {
            Hung(notification, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(700, 52));
            Hung(error, new Vector2(0.5f, 0), new Vector2(0, 226), new Vector2(760, 60));
        }
    }

    /// <summary>Across the window from <paramref name="min"/> (x from the left, y from the anchor row) to <paramref name="max"/> (x from the right).</summary>
    private static void Stretch(RectTransform rect, Vector2 row, Vector2 min, Vector2 max)
    {
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new Vector2(0, row.Y), new Vector2(1, row.Y), new Vector2(0.5f, 0.5f));
        (rect.OffsetMin, rect.OffsetMax) = (min, max);
    }

    private static void Hung(RectTransform rect, Vector2 anchor, Vector2 at, Vector2 size) =>
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta) = (anchor, anchor, anchor, at, size);
}
