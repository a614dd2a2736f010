// Minimal stand-in until the virtual cursor lands: only whether it is in use.
public static class VirtualCursor
{
    public static bool isActive;
}
