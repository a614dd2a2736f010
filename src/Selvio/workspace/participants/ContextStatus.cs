/// <summary>
/// Participant's role towards the shared view; rows and labels test for sharing.
/// </summary>
public enum ContextStatus
{
    none = -1,
    sharing = 0,
    viewing = 1,
}
