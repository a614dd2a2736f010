/// <summary>Which of the entry panels a shown form is.</summary>
public enum EntryFormKind
{
    Keypad,
    Email,
    Name,
}
