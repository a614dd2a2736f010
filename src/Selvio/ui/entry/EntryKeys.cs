/// <summary>
/// Whether Return or the keypad's Enter went down in this frame. The host's keyboard input sets the query;
/// without one no key is ever pressed.
/// </summary>
public static class EntryKeys
{
    public static Func<bool> ReturnOrEnterPressed = () => false;
}
