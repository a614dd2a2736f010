/*
 * Looks up the flag code for the language name on the label in the tables Localizer has loaded,
 * then shows the sprite of that name; a language without a code leaves the image untouched.
 */
using Engine;
using Engine.UI;

/// <summary>Shows the flag of the language named by its label in the language list.</summary>
public class NameToFlag : Behaviour
{
    public ITextLabel? languageName;
    public IFlagImage? image;
    public FlagSprite? defaultSprite;

    protected override void OnStart()
    {
        var localizer = Localizer.instance;
        if (localizer == null || languageName == null || image == null) return;
        if (!localizer.availableLanguagesFlagCodes.TryGetValue(languageName.text, out var flagCode)) return;
        foreach (var sprite in localizer.flagSpriteList)
        {
            if (sprite.name == "selviodefault") defaultSprite = sprite;
            if (sprite.name == flagCode)
            {
                image.sprite = sprite;
                image.Refresh();
                return;
            }
            // Shown until a match replaces it; null while "selviodefault" has not yet come up in
            // the list.
            image.sprite = defaultSprite;
            image.Refresh();
        }
    }
}
