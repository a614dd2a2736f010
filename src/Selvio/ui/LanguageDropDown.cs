using Engine;

// Minimal stand-in until the settings page lands: the language list row placed in the scene.
public class LanguageDropDown : Behaviour
{
}
