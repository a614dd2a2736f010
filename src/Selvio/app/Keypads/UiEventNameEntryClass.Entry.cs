using System.Text.RegularExpressions;

/// <summary>The first and last name form of a new user.</summary>
public partial class UiEventNameEntryClass
{
    // Letters of any script, space separators, decimal digits and dashes stay; everything else goes at once.
    private static readonly Regex NotANameCharacter = new(@"[^\p{L}\p{Zs}\p{Nd}\p{Pd}]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    public EntryCanvasGroup nameEntryCanvasGroup = new();
    public EntryInputField firstNameTextField = new();
    public EntryInputField lastNameTextField = new();
    public EntryInputField firstNameInputField = new();
    public EntryInputField lastNameInputField = new();
    public EntryAnimator firstNameAnimator = new();
    public EntryAnimator lastNameAnimator = new();
    public EntrySound? swooshAudio;
    public EntrySound? errorAudio;
    public string firstNameString = "";
    public string lastNameString = "";

    public static string CleanName(string text) => NotANameCharacter.Replace(text ?? "", "");

    public const string NameCharactersRefusal = "A name takes letters, digits, spaces and dashes only";

    public void CheckFirstnameContent() => firstNameInputField.text = CleanTyped(firstNameInputField.text);

    public void CheckLastnameContent() => lastNameInputField.text = CleanTyped(lastNameInputField.text);

    /// <summary>The name without what a name cannot hold; a character dropped (an emoji, an apostrophe) is said, not lost silently.</summary>
    private string CleanTyped(string typed)
    {
        var clean = CleanName(typed);
        if (clean.Length != (typed ?? "").Length) Refuse(NameCharactersRefusal);
        return clean;
    }

    public void firstNameKeyboard() => OnScreenKeyboard.Open("", emailLayout: true);

    public void lastNameKeyboard() => OnScreenKeyboard.Open("", emailLayout: true);

    /// <summary>Raised with the reason when the entry refuses what was typed, so the panel can say why.</summary>
    public event Action<string>? Refused;

    private void Refuse(string reason) => Refused?.Invoke(new UserFacingText(reason).TextForDisplay());

    public void triggerNameEntryFunction()
    {
        // Spaces around a name are no part of it, and a name of spaces only is no name: every greeting and
        // banner would show a blank.
        firstNameString = firstNameTextField.text.Trim();
        lastNameString = lastNameTextField.text.Trim();
        if (firstNameString.Length > 0 && lastNameString.Length > 0)
        {
            Raise_uiEventNameEntry(firstNameString, lastNameString);
            nameEntryCanvasGroup.interactable = false;
            swooshAudio?.Play();
            return;
        }
        if (firstNameString.Length == 0) Shake(firstNameAnimator);
        if (lastNameString.Length == 0) Shake(lastNameAnimator);
        errorAudio?.Play();
        Refuse(firstNameString.Length == 0 && lastNameString.Length == 0 ? "Enter your first and last name"
            : firstNameString.Length == 0 ? "Enter your first name" : "Enter your last name");
    }

    private static void Shake(EntryAnimator animator)
    {
        if (!animator.enabled) animator.enabled = true;
        animator.SetTrigger("ShakeTrigger");
    }
}
