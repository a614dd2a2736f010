/*
 * Checks a typed e-mail address and raises it as a UI event. Submission starts from
 * triggerEmailEntryFunction, called directly or by OnUpdate when the enter key is pressed while
 * the panel is open. An accepted address is raised with a false cancel flag; a refused one gives
 * sound and a reason, refocuses the field and starts a routine that disables the submit button.
 * That lock covers the button alone, so the key path keeps its own gap through timeOfLastSubmit.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Engine;

/// <summary>The e-mail entry form.</summary>
public partial class UiEventEmailEntryClass
{
    public const float SubmitLockSeconds = 1.5f;

    // One "@", no blank, and a dot somewhere after the "@".
    private static readonly Regex Address = new(@"^[^@ ]*?@[^@ ]*?\.[^@ ]*$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    public EntrySound? swooshAudio;
    public EntrySound? errorAudio;
    public EntryAnimator emailFieldAnimator = new();
    public EntryInputField emailInputField = new();
    public EntryButton submitButton = new();
    public CoreEventEmailEntryListenerClass? _coreEventEmailEntryListenerClass;
    public double timeOfLastSubmit;
    public string userEmail = "";
    public bool enterDown;

    public static bool IsAcceptedAddress(string? address) => !string.IsNullOrEmpty(address) && Address.IsMatch(address);

    /// <summary>Raised with the reason when the entry refuses what was typed, so the panel can say why.</summary>
    public event Action<string>? Refused;

    public void triggerEmailEntryFunction()
    {
        userEmail = emailInputField.text;
        if (IsAcceptedAddress(userEmail))
        {
            Raise_UiEvent_EmailEntry(userEmail, false);
            swooshAudio?.Play();
            return;
        }
        if (!emailFieldAnimator.enabled)
        {
            emailFieldAnimator.enabled = true;
            emailFieldAnimator.SetTrigger("ShakeTrigger");
        }
        errorAudio?.Play();
        Refused?.Invoke(new UserFacingText("Enter a valid e-mail address").TextForDisplay());
        emailInputField.ActivateInputField();
        StartRoutine(LockSubmitButton(), nameof(LockSubmitButton));
    }

    /// <summary>
    /// Shares the event with a real submission; the true flag tells them apart.
    /// </summary>
    public void CancelEmailSubmission() => Raise_UiEvent_EmailEntry("", true);

    public void emailKeyboard() => OnScreenKeyboard.Open(InitializationManager._userEmailAddress ?? "", emailLayout: true);

    private IEnumerator LockSubmitButton()
    {
        submitButton.interactable = false;
        yield return new WaitSeconds(SubmitLockSeconds);
        submitButton.interactable = true;
    }

    protected override void OnUpdate()
    {
        var panel = _coreEventEmailEntryListenerClass;
        if (panel != null && panel.currentEmailPanelState && !enterDown && EntryKeys.Pressed()
            && Time.Now - timeOfLastSubmit > SubmitLockSeconds)
        {
            enterDown = true;
            // Stamped before the address is checked, so a refused entry also starts the waiting
            // time.
            timeOfLastSubmit = Time.Now;
            // The pattern bars only "@" and blanks, so a line feed left here would be accepted as
            // part of the address.
            emailInputField.text = PhoneNumberEntry.WithoutLineFeeds(emailInputField.text);
            triggerEmailEntryFunction();
            return;
        }
        enterDown = false;
    }
}
