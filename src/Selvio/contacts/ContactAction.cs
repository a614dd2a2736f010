/// <summary>
/// Parsed from a user's "status" attribute; a missing or unreadable value makes ReadContact return
/// no contact.
/// </summary>
public enum ContactAction
{
    call = 0,
    invite = 1,
    invited = 2,
    reinvite = 3,
    remove = 4,
    add = 5,
}
