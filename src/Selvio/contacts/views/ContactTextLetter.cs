using Engine.UI;

/// <summary>
/// An alphabet letter row between contact rows: the letter that the contacts below it begin with, shaded by
/// its position as the contact rows are, so the stripes run on through the letters.
/// </summary>
public class ContactTextLetter : Engine.Behaviour, ISetIndex
{
    public Label? textfield;
    public Image? background;

    /// <summary>The 0-based position in the list: the background shows on even positions.</summary>
    public void SetIndex(int i)
    {
        if (background != null) background.Enabled = i % 2 == 0;
    }

    public void Show(char letter)
    {
        if (textfield != null) textfield.Text = new UserFacingText("{0}", letter.ToString()).TextForDisplay();
    }

    /// <summary>
    /// The letter a contact is filed under: the first character of its sort key without its accents, upper
    /// case; "#" for a key that begins with anything but a letter (a phone number) or is empty.
    /// </summary>
    public static char LetterOf(ContactModel contact)
    {
        var key = (contact.orderingString ?? "").TrimStart();
        if (key.Length == 0) return '#';
        // Only the first character decides (its decomposition begins with its base letter): a directory's
        // tens of thousands of keys are not decomposed whole, and plain letters not at all.
        var first = char.IsAscii(key[0]) ? key[0] : key[0].ToString().Normalize(System.Text.NormalizationForm.FormD)[0];
        return char.IsLetter(first) ? char.ToUpperInvariant(first) : '#';
    }

    /// <summary>The contacts, in their order, with a letter entry before each run of contacts filed under one letter.</summary>
    public static List<ContactModel> WithLetters(IReadOnlyList<ContactModel> contacts)
    {
        var shown = new List<ContactModel>(contacts.Count + 27);
        char previous = '\0';
        foreach (var contact in contacts)
        {
            var letter = LetterOf(contact);
            if (letter != previous) shown.Add(new ContactModel { beginningLetter = letter });
            previous = letter;
            shown.Add(contact);
        }
        return shown;
    }
}
