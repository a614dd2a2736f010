using Engine;

/// <summary>
/// Writes the user's e-mail address and its verification state into the settings page's records; their
/// label rows show the new values within a frame.
/// </summary>
public class CoreEventEmailVerificationListener : Behaviour
{
    public QOV.UserSettings? userSettings;

    protected override void OnActivate() => CoreEventEmailVerification.SetEmailVerificationStatus += SetEmailStatus;

    protected override void OnDeactivate() => CoreEventEmailVerification.SetEmailVerificationStatus -= SetEmailStatus;

    public void SetEmailStatus(string email, bool emailValidated)
    {
        if (userSettings == null) return;
        userSettings.emailRegistered.stringValue = string.IsNullOrEmpty(email) ? "Provide email"
            : email.Length > 26 ? email[..23] + "..." : email;
        var status = userSettings.verificationStatus;
        if (emailValidated)
        {
            status.stringValue = "Verified";
            status.colorValue = new System.Numerics.Vector4(0, 0.75f, 0, 1);
        }
        else
        {
            status.stringValue = "Not verified";
            status.colorValue = new System.Numerics.Vector4(0.75f, 0, 0, 1);
        }
    }
}
