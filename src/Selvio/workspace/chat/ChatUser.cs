/// <summary>
/// The messages one device wrote, as it sends them inside every scene packet.
/// <code>
/// ChatUser(10): device id int64 | n int32 | n x (string message | int32 messageId | string user)
/// </code>
/// </summary>
public sealed class ChatUser
{
    public List<ChatMessage> messages { get; set; } = new();
    public int lastMessageCnt { get; set; }
    public bool messageCountchanged { get; set; }

    public void SaveChat(QOVBinaryWriter writer)
    {
        writer.Write(messages.Count);
        foreach (var m in messages)
        {
            writer.Write(m.message);
            writer.Write(m.messageId);
            writer.Write(m.user);
        }
    }

    /// <summary>Replaces the list by the record's; false when the record was ignored (an own record older than the own list).</summary>
    public bool LoadChat(QOVBinaryReader reader, bool ismine, long packetEnd)
    {
        int n = SceneLimits.CheckCount(reader.ReadInt32(), SceneLimits.ChatMessageSize, packetEnd - reader.BaseStream.Position, "messages");
        if (ismine && n < messages.Count) return false;
        var read = new List<ChatMessage>(n);
        for (int i = 0; i < n; i++)
            read.Add(new ChatMessage { message = reader.ReadString(), messageId = reader.ReadInt32(), user = reader.ReadString(), mine = ismine });
        messageCountchanged = n != lastMessageCnt;
        lastMessageCnt = n;
        messages = read;
        return true;
    }
}
