using Engine;
using Engine.UI;

/// <summary>
/// One of the app's own back buttons: a click only stamps the frame time; the manager closes the open
/// panels in its step of that same frame. The settings reset stamps the same time.
/// </summary>
public sealed class BackButton : Behaviour
{
    public static float backButtonClickTime = -1;
    public Button? backButton;

    protected override void OnCreate() => backButton ??= Owner.GetComponentInChildren<Button>(includeInactive: true);

    protected override void OnStart()
    {
        if (backButton != null) backButton.Clicked += Stamp;
    }

    public static void Stamp() => backButtonClickTime = (float)Time.Now;
}
