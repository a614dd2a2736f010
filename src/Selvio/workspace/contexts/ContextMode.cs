/// <summary>
/// Picks, together with ContextType, the class ContextFactory adds, and steers picture choice.
/// </summary>
public enum ContextMode
{
    Viewing = 0,
    Sharing = 1,
}
