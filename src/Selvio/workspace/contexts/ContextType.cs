/// <summary>
/// Selects the context class in ContextFactory and the value hashed in ContextTypeToHash.
/// </summary>
public enum ContextType
{
    Invalid = 0,
    None = 1,
    Whiteboard = 2,
    ScreenCapture = 3,
    Note = 4,
    Camera = 200,
}
