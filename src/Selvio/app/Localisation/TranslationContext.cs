public partial class UserFacingText
{
    /// <summary>The table family a text is looked up in.</summary>
    public enum TranslationContext
    {
        client = 0,
        notification = 1,
    }
}
