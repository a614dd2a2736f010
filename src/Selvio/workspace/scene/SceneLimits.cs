/// <summary>
/// Bounds on the counts a peer's scene packet declares, checked before anything is created for them: a count
/// must be non-negative, within the kind's cap, and fit the bytes its packet still holds.
/// </summary>
public static class SceneLimits
{
    /// <summary>Slots of one participant; a scene far beyond any drawing session.</summary>
    public const int MaxSymbols = 4096;
    public const int MaxCommands = 4096;
    public const int MaxPoints = 65536;
    public const int MaxChatMessages = 4096;
    public const int FrameVectorSize = 20;
    /// <summary>The least bytes a framed symbol, command, or chat message takes.</summary>
    public const int SymbolPacketSize = 9, CommandSize = 4, ChatMessageSize = 6;

    public static int CheckCount(int count, int leastSize, long bytesLeft, string what)
    {
        int cap = what switch { "symbols" => MaxSymbols, "commands" => MaxCommands, "messages" => MaxChatMessages, _ => MaxPoints };
        if (count < 0 || count > cap || (long)count * leastSize > bytesLeft)
            throw new InvalidDataException("Scene packet declares " + count + " " + what + ", more than it can hold");
        return count;
    }
}
