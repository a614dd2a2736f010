using Engine;
using Engine.UI;

/// <summary>
/// The quick contacts under the home card while the RealWear behaviour runs: a button for each contact it
/// collected (saying its name calls as a press does: the prompter asks first), and "Help", which shows every word
/// that can be said.
/// </summary>
public sealed class QuickContactsView : Behaviour
{
    public RealWear? realWear;
    /// <summary>The strip, shown with the home card while RealWear runs.</summary>
    public SceneObject? strip;
    public SceneObject? home;
    /// <summary>The strip's contact buttons, left to right; the contacts beyond them are not offered.</summary>
    public Button[] buttons = [];
    public Label[] names = [];

    private int _shownCount = -1;

    /// <summary>The contact offered by each button, by its place.</summary>
    public readonly List<ContactModel> offered = [];

    protected override void OnUpdate()
    {
        var wear = realWear ?? throw new HookNotWiredException(nameof(QuickContactsView) + "." + nameof(realWear));
        var shown = wear.IsActiveAndEnabled && home is { ActiveInHierarchy: true };
        if (strip != null && strip.ActiveSelf != shown) strip.SetActive(shown);
        if (wear.contacts.Count == _shownCount) return;
        _shownCount = wear.contacts.Count;
        offered.Clear();
        offered.AddRange(wear.contacts.Take(buttons.Length));
        for (var i = 0; i < buttons.Length; i++)
        {
            var has = i < offered.Count;
            buttons[i].Owner.SetActive(has);
            if (has) names[i].Text = $"{offered[i].firstName} {offered[i].lastName}".Trim();
        }
        // The names changed: each button's spoken word follows its name.
        foreach (var button in buttons)
            if (button.Owner.ActiveSelf && button.Owner.GetComponent<VoiceCommand>() is { } word) word.InitializeVoiceCommand();
    }

    /// <summary>The press of the contact button at <paramref name="place"/>.</summary>
    public void Call(int place)
    {
        if (place < offered.Count) (realWear ?? throw new HookNotWiredException(nameof(QuickContactsView) + "." + nameof(realWear))).Call(offered[place]);
    }
}
