using Engine;

// Minimal stand-in until the menus land: the owner type that menu models and channels refer to.
public class UiMenu : Behaviour
{
}
