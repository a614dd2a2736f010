using Engine;
using Engine.UI;

/// <summary>One row of the country list: its flag, its ISO code, "+" and its calling code, and its name.</summary>
public class CountryCodeButton : Behaviour
{
    public Label? countryName;
    public Label? countryCode;
    public Label? nameLabel;
    public Image? flag;
    public Button? button;
    public string phoneCode = "";
    public string fullName = "";
    /// <summary>Run once when the row first starts in the frame loop: the list builds its next row then.</summary>
    public Action? OnLoaded;

    protected override void OnStart() => OnLoaded?.Invoke();
}
