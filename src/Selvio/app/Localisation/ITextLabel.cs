/// <summary>A text label as the translation components need it; the interface's label widgets implement it.</summary>
public interface ITextLabel
{
    string text { get; set; }
}
