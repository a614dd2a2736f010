public class TranslationItem
{
    public string? originalText;
    public string? translatedText;
    /// <summary>Fletcher-32 of <see cref="originalText"/>.</summary>
    public uint translationId;
}
