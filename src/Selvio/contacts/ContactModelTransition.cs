/// <summary>
/// Select also unselects the selected group's other contacts, those differing in id or timestamp,
/// and announces them before the target.
/// </summary>
public enum ContactModelTransition
{
    Select = 0,
    Deselect = 1,
}
