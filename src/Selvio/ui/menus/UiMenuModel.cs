/// <summary>The state of one menu with its toggle groups, submenus and occluders.</summary>
public class UiMenuModel : Model
{
    public UiMenu? identifier;
    public UiMenuModelState state;
    public List<string> toggleGroups = new();
    public List<UiMenu> childrenMenus = new();
    public List<UiMenu> occludingMenus = new();

    public override Dictionary<int, string> GetModelStates() => StatesOf<UiMenuModelState>();
    public override int GetCurrentStateIndex() => (int)state;

    /// <summary>Same identifier and state; new lists holding the same elements.</summary>
    public override Model CloneModel()
    {
        var copy = (UiMenuModel)MemberwiseClone();
        copy.toggleGroups = new List<string>(toggleGroups);
        copy.childrenMenus = new List<UiMenu>(childrenMenus);
        copy.occludingMenus = new List<UiMenu>(occludingMenus);
        return copy;
    }

    public override object? GetModelIdentifier() => identifier;
}
