/// <summary>
/// Its number is the state index a group model reports; new groups start at zero, Unselected.
/// </summary>
public enum ContactGroupModelState
{
    Unselected = 0,
    Selected = 1,
}
