/// <summary>Marks an editable text field: what the user types is never translated.</summary>
public interface IInputField
{
}
