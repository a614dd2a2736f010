/*
 * Holds the symbols and commands of the devices that annotate one context, and writes and reads
 * them as nested packets. Save writes the version, then the participants, then the anchor updates;
 * Load walks the packets up to the end of the enclosing one and hands each to its own method. The
 * version packet has to come before the participants, because loadedVersion decides how their
 * fields are read. A symbol is known to other devices by its slot index, so slots must keep their
 * positions, empty ones included: commands and anchor updates find their target by that index.
 */
using System.Globalization;
using Engine;
using Workspace;

/// <summary>
/// The annotations of one context, kept per participant device, and the scene content of the scene packet.
/// <code>
/// Version(3): int32 5
/// Participant(1) per participant: device id int64 | clock f32 | n int32 | n x Symbol(0) | m int32 | m x command
/// Symbol(0): empty bool [| type id int32 | update time int64 | record by kind]
/// AnchorUpdate(11) (stream and call state, AR, sharing, pending): count int32 | count x 48-byte record
/// </code>
/// Older packets: up to version 2 the device id is a decimal string followed by an ignored bool; up to version 3
/// update times are float seconds; up to version 2 colours are four floats.
/// </summary>
public sealed class ContextScene : Behaviour
{
    public const int WarningIntervalMs = 20000;
    public const string UnknownSymbolWarning =
        "Warning: remote user has drawn with an annotation that cannot be displayed. Please update Selvio.";

    public WorkspaceContext? myContext;
    public SceneManager? sceneManager;
    /// <summary>
    /// The key equals the participant's participantDeviceId, which RemoveParticipant relies on to
    /// find the entry.
    /// </summary>
    public readonly Dictionary<long, SceneParticipant> participants = new();
    private SceneParticipant? m_localParticipant;
    /// <summary>
    /// Stays set from one Load to the next; content read before any version packet is taken as
    /// version 2.
    /// </summary>
    public int loadedVersion = 2;
    /// <summary>
    /// Static, so the warning interval is shared by all scenes.
    /// </summary>
    public static long lastWarningTime;

    /// <summary>Participant packets refused because they named another device than the one that sent them.</summary>
    public int refusedParticipants;

    public SceneParticipant localParticipant
    {
        get
        {
            // Made on first use, and again after RemoveParticipant has cleared the field. The
            // field is set before the starting symbol is put in, so a read of this property during
            // that step returns the new participant.
            if (m_localParticipant != null && !m_localParticipant.IsDestroyed) return m_localParticipant;
            m_localParticipant = GetOrCreateParticipant(InitializationManager._deviceId);
            m_localParticipant.ReplaceSymbol(SceneManager.startingSymbol)?.OnImageProviderChanged();
            return m_localParticipant;
        }
    }

    public SceneParticipant? GetParticipant(long deviceId) => participants.GetValueOrDefault(deviceId);

    public SceneParticipant GetOrCreateParticipant(long deviceId) => GetParticipant(deviceId) ?? CreateParticipant(deviceId);

    /// <summary>
    /// Call it only for an id that has no entry, as it overwrites the map entry without removing
    /// the former participant; GetOrCreateParticipant makes that check.
    /// </summary>
    public SceneParticipant CreateParticipant(long deviceId)
    {
        var obj = new SceneObject("SceneParticipant-" + deviceId.ToString(CultureInfo.InvariantCulture), Owner);
        var participant = obj.AddComponent<SceneParticipant>();
        participant.scene = this;
        participant.participantDeviceId = deviceId;
        participant.context = myContext;
        participants[deviceId] = participant;
        return participant;
    }

    public void RemoveParticipant(SceneParticipant participant)
    {
        participant.CleanupScene();
        participants.Remove(participant.participantDeviceId);
        // Without this the localParticipant getter would hold on to a participant that is no
        // longer in the map.
        if (ReferenceEquals(participant, m_localParticipant)) m_localParticipant = null;
        SceneObject.DestroyImmediate(participant.Owner);
    }

    public void RemoveParticipant(long deviceId)
    {
        if (GetParticipant(deviceId) is { } p) RemoveParticipant(p);
    }

    public void UpdateParticipant(SceneParticipant participant) { }

    public void TransitionSymbolsToAR()
    {
        foreach (var p in participants.Values)
            foreach (var s in p.symbols)
            {
                if (s == null) continue;
                s.inARScale = true;
                // Takes the drawing factor out before the AR factor goes in: a scale of 6 with a
                // drawing factor of 2 and an AR factor of 0.5 becomes 6 / 2 x 0.5 = 1.5.
                s.scale = s.scale / s.drawScaleFactor * s.GetARScaleFactor();
                s.Touch();
                ArHelper.arAnchorHelper?.RecreateAnchorIfNecessary(s);
            }
    }

    // ---- Writing ----

    public void Save(QOVBinaryWriter writer, bool saveAllParticipants)
    {
        using (writer.WritePacket(PacketType.Version)) writer.Write(SceneManager.sceneProtocolVersion);
        // Walks a copy, so a participant added or removed meanwhile does not break the loop.
        foreach (var (deviceId, participant) in participants.ToArray())
        {
            if (!participant.isMine && !saveAllParticipants) continue;
            using (writer.WritePacket(PacketType.Participant))
            {
                writer.Write(deviceId);
                writer.Write((float)Time.RealtimeSinceStartup);
                writer.Write(participant.symbols.Count);
                foreach (var slot in participant.symbols)
                {
                    // Dead and missing symbols get a packet too, because the reader derives the
                    // slot index from the packet's place in the sequence. The declaration closes
                    // the packet at the end of each pass, also on continue.
                    using var _ = writer.WritePacket(PacketType.Symbol);
                    bool empty = !SceneParticipant.Alive(slot);
                    writer.Write(empty);
                    if (empty) continue;
                    writer.Write(slot!.symbolId);
                    writer.Write(slot.updateTime);
                    slot.SaveSymbol(writer, SceneManager.sceneProtocolVersion);
                }
                writer.Write(participant.commands.Count);
                foreach (var c in participant.commands) c.Save(writer);
            }
        }
        SaveAnchorUpdates(writer, saveAllParticipants);
    }

    public void SaveAnchorUpdates(QOVBinaryWriter writer, bool saveAllParticipants)
    {
        var manager = sceneManager;
        // Refinements go out only in a live packet of a shared AR context, never when all
        // participants are saved.
        if (saveAllParticipants || manager == null || !manager.arMode || myContext?.contextMode != ContextMode.Sharing) return;
        // Runs before the count is tested and written, so outdated updates neither open a packet
        // nor get counted.
        ARAnchorUpdateData.RemoveOldUpdates(manager.anchorUpdates);
        if (manager.anchorUpdates.Count == 0) return;
        using var _ = writer.WritePacket(PacketType.AnchorUpdate);
        writer.Write(manager.anchorUpdates.Count);
        foreach (var update in manager.anchorUpdates.Values) update.Save(writer);
    }

    // ---- Reading ----

    /// <summary>
    /// Reads the scene content inside <paramref name="enclosing"/>. <paramref name="senderDeviceId"/> is the device the
    /// packet came from (null for a stored note): a peer's packet is applied only to that device's own participant.
    /// </summary>
    public void Load(QOVBinaryReader reader, QOVBinaryReader.Packet enclosing, bool loadAllParticipants, long? senderDeviceId = null)
    {
        while (reader.BaseStream.Position < enclosing.end)
        {
            // Several paths below return with part of the packet unread, and rely on its disposal
            // to bring the reader to the next one.
            using var packet = reader.ReadPacket();
            switch (packet.type)
            {
                case PacketType.Version:
                    loadedVersion = reader.ReadInt32();
                    break;
                case PacketType.Participant:
                    LoadParticipant(reader, packet, loadAllParticipants, senderDeviceId);
                    break;
                case PacketType.AnchorUpdate:
                    LoadAnchorUpdates(reader, senderDeviceId);
                    break;
            }
        }
    }

    private void LoadParticipant(QOVBinaryReader reader, QOVBinaryReader.Packet packet, bool loadAll, long? sender)
    {
        long id;
        if (loadedVersion >= 3) id = reader.ReadInt64();
        else if (!long.TryParse(reader.ReadString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id))
            throw new InvalidDataException("Scene participant id is not a number");
        long me = InitializationManager._deviceId;
        if (!loadAll)
        {
            // A device keeps its own version of its symbols: a copy sent back by a peer is
            // skipped, except in debug mode.
            if (id == me && !SceneManager.sceneDebug) return;
            if (sender is long from && from != id)
            {
                refusedParticipants++;
                DebugLog.LogWarning("scene: participant " + id + " sent by device " + from + " refused");
                return;
            }
        }
        var participant = GetOrCreateParticipant(id);
        // With loadAll the symbols of whichever participant was stored go to this device's own
        // participant.
        if (loadAll && id != me) participant = GetOrCreateParticipant(me);
        if (loadedVersion <= 2) reader.ReadBoolean();
        // The clock is not used, but must be read to reach the symbol count.
        reader.ReadSingle();
        int n = SceneLimits.CheckCount(reader.ReadInt32(), SceneLimits.SymbolPacketSize, packet.end - reader.BaseStream.Position, "symbols");
        // Stored symbols are appended: with 4 slots present and 3 read, they take slots 4 to 6. A
        // live packet starts at slot 0 and updates in place.
        int start = loadAll ? participant.symbols.Count : 0;
        // The loop visits only the indexes sent: with 5 slots held and 3 sent, slots 3 and 4 would
        // keep symbols the peer no longer has.
        if (!participant.isMine && n < participant.symbols.Count) participant.CleanupScene();
        var table = sceneManager?.Symbols ?? Array.Empty<Symbol>();
        var slots = participant.symbols;
        for (int index = start; index < start + n; index++)
        {
            using var _ = reader.ReadPacket(PacketType.Symbol);
            bool empty = reader.ReadBoolean();
            // An empty slot past the end of the list is not added here; a later symbol fills the
            // gap with nulls, so it still lands on its own index.
            if (empty)
            {
                if (index < slots.Count && SceneParticipant.Alive(slots[index])) participant.DestroySymbol(slots[index]!);
                continue;
            }
            while (slots.Count <= index) slots.Add(null);
            int typeId = reader.ReadInt32();
            // The type id indexes this device's own symbol table, so a peer with a larger table
            // can send one that is missing here; the slot then keeps what it holds.
            if (typeId < 0 || typeId >= table.Length)
            {
                WarnUnknownSymbol();
                continue;
            }
            var symbol = slots[index];
            bool created = false;
            // A living symbol of the same type is kept and updated; a change of type needs a new
            // object.
            if (!SceneParticipant.Alive(symbol) || symbol!.symbolId != typeId)
            {
                if (SceneParticipant.Alive(symbol)) participant.DestroySymbol(symbol!);
                symbol = participant.CreateSymbol(table[typeId]);
                slots[index] = symbol;
                created = true;
            }
            symbol.id = index;
            // Old times become milliseconds to match the current field: 12.5 seconds gives 12500.
            long t = loadedVersion < 4 ? (long)(reader.ReadSingle() * 1000.0) : reader.ReadInt64();
            // A symbol made just now takes its record whatever its time: the time it was made with may be the
            // sender's own, read in the same millisecond on the same clock.
            if (created || t != symbol.updateTime || SceneManager.sceneDebug || SceneManager.forceRefresh)
            {
                // Any differing time is accepted, an earlier one too; with an equal time the
                // record is left unread.
                symbol.updateTime = t;
                symbol.LoadSymbol(reader, sceneManager, loadedVersion);
                if (loadAll) symbol.symbolStatus = SymbolStatus.Deactived;
            }
        }
        LoadCommands(reader, participant, packet.end);
    }

    private static void WarnUnknownSymbol()
    {
        long now = UnixTime.Milliseconds();
        // After a warning at 100000, a call at 120000 stays silent and one at 120001 warns again.
        if (now - lastWarningTime <= WarningIntervalMs) return;
        lastWarningTime = now;
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(UnknownSymbolWarning), 5, false);
    }

    /// <summary>
    /// Commands are matched by their place in the list, so a command sent again reuses its object
    /// and its handled mark. They act on the local participant's symbols, while the objects belong
    /// to the participant who sent them.
    /// </summary>
    public void LoadCommands(QOVBinaryReader reader, SceneParticipant participant, long packetEnd)
    {
        int m = SceneLimits.CheckCount(reader.ReadInt32(), SceneLimits.CommandSize, packetEnd - reader.BaseStream.Position, "commands");
        for (int i = 0; i < m; i++)
        {
            // The whole record is read before an object is made, so a read that throws leaves no
            // half-filled command behind.
            var record = Command.Read(reader, packetEnd);
            Command command;
            if (i < participant.commands.Count) command = participant.commands[i];
            else
            {
                command = new SceneObject("command", participant.Owner).AddComponent<Command>();
                participant.AddCommand(command);
            }
            command.Load(record);
            var local = localParticipant;
            if (command.commandType == Command.CommandType.ClearScene)
            {
                // Save writes the full command list each time, so the same clear arrives
                // repeatedly; without the mark it would wipe annotations drawn after it.
                if (command.handled) continue;
                command.handledId = 1;
                // The frame number must match below, so a command meant for a symbol on another
                // frame does not move the one now in that slot.
                local.Clear();
            }
            else if (command.commandType == Command.CommandType.Symbol
                     && command.referenceId >= 0 && command.referenceId < local.symbols.Count
                     && local.symbols[command.referenceId] is { } target && SceneParticipant.Alive(target)
                     && target.frameNumber == command.frameNumber)
                target.LoadCommand(command);
        }
    }

    /// <summary>Anchor refinements count only when they come from the device that provides this context.</summary>
    public void LoadAnchorUpdates(QOVBinaryReader reader, long? senderDeviceId = null)
    {
        // With no context the owner is null, and any named sender is refused; a null sender
        // passes.
        if (senderDeviceId is long from && from != myContext?.ownerDeviceId)
        {
            DebugLog.LogWarning("scene: anchor updates from device " + from + ", not the provider, refused");
            return;
        }
        int count = reader.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            var update = ARAnchorUpdateData.Load(reader);
            var participant = GetParticipant(update.participantDeviceId);
            if (participant == null || update.symbolArrayId < 0 || update.symbolArrayId >= participant.symbols.Count) return;
            var symbol = participant.symbols[update.symbolArrayId];
            // An update no newer than the symbol is skipped, so a late refinement cannot undo a
            // later change.
            if (!SceneParticipant.Alive(symbol) || symbol!.updateTime >= update.updateTime) continue;
            symbol.SetPosition(update.position, true, true);
            symbol.SetRotation(update.rotation, true);
            // One's own symbol takes the new time, so peers see a difference in the next Save and
            // read the record. A peer's symbol keeps the time its sender gave it, which
            // LoadParticipant compares with the next packet.
            if (participant.isMine) symbol.updateTime = update.updateTime;
        }
    }
}
