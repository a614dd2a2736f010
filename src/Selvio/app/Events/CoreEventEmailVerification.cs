/*
 * Reports an address and whether it was validated to a static event's subscribers; the event
 * stores nothing, so later subscribers miss earlier reports.
 */
using Engine;

public partial class CoreEventEmailVerification : Behaviour
{
    public delegate void SetEmailVerificationStatusDelegate(string userSelvioEmail, bool emailValidated);
    public static event SetEmailVerificationStatusDelegate? SetEmailVerificationStatus;

    public static void UpdateEmailVerificationStatus(string userSelvioEmail, bool emailValidated)
    {
        var handlers = SetEmailVerificationStatus;
        handlers?.Invoke(userSelvioEmail, emailValidated);
    }
}
