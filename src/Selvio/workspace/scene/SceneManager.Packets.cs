public sealed partial class SceneManager
{
    /// <summary>
    /// The scene packet: SceneManager(8) holding Scene(2) (the scene content) and Chat(9) (the chat record).
    /// </summary>
    public void WriteOutboundSceneData(Stream stream, bool saveAllParticipants)
    {
        using var writer = new QOVBinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        using (writer.WritePacket(PacketType.SceneManager))
        {
            using (writer.WritePacket(PacketType.Scene)) myContext?.scene?.Save(writer, saveAllParticipants);
            using (writer.WritePacket(PacketType.Chat)) ChatClient.instance?.Save(writer);
        }
        writer.Flush();
    }

    /// <summary>
    /// A stored scene (a note): every participant's symbols go to the local participant, placed. Its chat record
    /// is the chat of the call the note was taken in and stays there: merged into the live chat it would be sent
    /// to this call's participants as this device's own lines, and an old "is recording" line in it would tell
    /// them, and this device, that someone records now.
    /// </summary>
    public void ReadInboundSceneData(Stream stream, bool loadAllParticipants, ContextScene scene, bool cleanUpScene)
    {
        if (loadAllParticipants)
        {
            if (FirstPen() is int pen) uISymbol(pen);
            if (cleanUpScene) foreach (var p in scene.participants.Values.ToArray()) p.CleanupScene();
        }
        Read(stream, loadAllParticipants, scene, null, chatErrorsToCaller: false);
    }

    /// <summary>A peer's scene packet; <paramref name="senderDeviceId"/> is the device the relay says sent it.</summary>
    public void ReadInboundSceneData(byte[] bytes, bool loadAllParticipants, ContextScene scene, long senderDeviceId) =>
        Read(new MemoryStream(bytes, writable: false), loadAllParticipants, scene, senderDeviceId, chatErrorsToCaller: true);

    private void Read(Stream stream, bool loadAll, ContextScene scene, long? sender, bool chatErrorsToCaller)
    {
        using var reader = new QOVBinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        using (var outer = reader.ReadPacket())
        {
            if (outer.type == PacketType.Scene) scene.Load(reader, outer, loadAll, sender);
            else if (outer.type == PacketType.SceneManager)
            {
                using (var inner = reader.ReadPacket()) scene.Load(reader, inner, loadAll, sender);
                using var chat = reader.ReadPacket();
                try
                {
                    if (sender != null && reader.BaseStream.Position < chat.end) ChatClient.instance?.Load(reader, sender);
                }
                catch (Exception) when (!chatErrorsToCaller)
                {
                    // A broken chat record does not undo the scene read before it.
                }
            }
            else throw new InvalidDataException("wrong packet received: " + outer.type);
        }
        // What the packet changed shows at once, also on a paused picture that gets no new frames.
        RequestRender();
        ReadInboundSceneDataEvent?.Invoke();
    }
}
