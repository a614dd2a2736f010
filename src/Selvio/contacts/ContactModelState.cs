/// <summary>
/// Kept per contact object: "All" holds its own copies, so selecting there leaves the same user's
/// entry elsewhere unchanged.
/// </summary>
public enum ContactModelState
{
    Unselected = 0,
    Selected = 1,
}
