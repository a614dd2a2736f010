/// <summary>The e-mail verification action of the settings page.</summary>
public partial class UiEventEmailVerification
{
    public EntryToggle? toggleToClose;

    public void TriggerEmailVerification()
    {
        Raise_uiEventEmailVerification(true, InitializationManager._userEmailAddress ?? "");
        if (toggleToClose != null) toggleToClose.isOn = false;
    }
}
