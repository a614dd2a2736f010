/// <summary>
/// A proposed Selected gives Select even when the group is already selected; a proposed Unselected
/// gives Deselect.
/// </summary>
public enum ContactGroupModelTransition
{
    Select = 0,
    Deselect = 1,
}
