// The engine surface keeps the member names the system's code calls it by, as the engine it stands in for spells them.
#pragma warning disable IDE1006
namespace Engine.UI;

/// <summary>
/// A text label as the components that write user texts see it: <see cref="Label"/> is one, so a
/// component finds the label on its object through this, whatever draws it.
/// </summary>
public interface ITextLabel
{
    string text { get; set; }
}
