/*
 * Carries the user's e-mail address to static subscribers, along with a flag for whether the
 * e-mail entry is to be shown.
 */
using Engine;

public partial class UiEventEmailVerification : Behaviour
{
    public delegate void uiEventEmailVerificationDelegate(bool showEmailEntry, string userEmail);
    public static event uiEventEmailVerificationDelegate? uiEventEmailVerification;

    internal static void Raise_uiEventEmailVerification(bool showEmailEntry, string userEmail)
    {
        var handlers = uiEventEmailVerification;
        handlers?.Invoke(showEmailEntry, userEmail);
    }
}
