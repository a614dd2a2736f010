/*
 * Holds what a session's devices have reported and been told, and turns it into the binary reply
 * that readers get. LocalStateStore calls Merge for an update and Snapshot for a read, both under
 * its lock, since nothing here locks. Merge only reports whether something changed; the store then
 * advances Timestamp and completes and replaces Changed, which wakes the held reads.
 */
using System.Text.Json.Nodes;

namespace SelvioDevServer.LocalState;

/// <summary>The merged call state of one session: the provider, each device's entry and its attached still.</summary>
internal sealed class LocalStateSession
{
    private static readonly string[] CommandFlags =
        { "statusupdate", "pausecommand", "unpausecommand", "selectionupdatecommand", "zoomcommand", "qualitycommand", "flashlightcommand" };

    private static readonly string[] PausedFields =
        { "pausedcontextid", "pausedcontexttype", "pausedcontextframenumber", "pausedcontextmetavalue" };

    public long Timestamp;
    public long ProviderId = -1;
    public readonly Dictionary<long, JsonObject> Entries = new();
    public readonly Dictionary<long, (string name, byte[] bytes)> Stills = new();
    /// <summary>
    /// Completed once and then replaced by the store. Continuations run asynchronously because it
    /// is completed while the store's lock is held.
    /// </summary>
    public TaskCompletionSource Changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Folds one device's update in; true when the state changed.</summary>
    public bool Merge(long sender, JsonObject update, IReadOnlyDictionary<string, byte[]> attachments,
        Func<long, bool> isMember)
    {
        bool changed = false;
        long provider = update["common"]?["contextproviderid"]?.GetValue<long>() ?? -1;
        // A missing or negative id leaves the provider as it is; 0 is accepted without a
        // membership check.
        if (provider >= 0 && provider != ProviderId && (provider == 0 || isMember(provider)))
        {
            ProviderId = provider;
            changed = true;
        }
        if (update["individual"] is not JsonArray entries) return changed;
        foreach (var node in entries)
        {
            if (node is not JsonObject entry) continue;
            long device = entry["deviceid"]?.GetValue<long>() ?? -1;
            // Commands go to devices of this session only; a status only ever describes its sender.
            if (!isMember(device)) continue;
            bool status = Flag(entry, "statusupdate") && device == sender;
            var stored = Entries.GetValueOrDefault(device);
            // Stays null for a device without an entry, so the comparison at the end counts a new
            // entry as a change.
            var before = stored?.ToJsonString();
            if (stored == null) Entries[device] = stored = new JsonObject { ["deviceid"] = device, ["ispaused"] = false };
            if (status)
            {
                // A status cannot alter the pause state: if stored is paused and the status says
                // false, it stays paused. Only the pause commands below change it.
                bool paused = Flag(stored, "ispaused");
                foreach (var (key, value) in entry)
                    if (key is not ("ispaused" or "binaryName") && Array.IndexOf(CommandFlags, key) < 0)
                        stored[key] = value?.DeepClone();
                stored["ispaused"] = paused;
            }
            if (Flag(entry, "qualitycommand")) stored["qualitylevel"] = entry["qualitylevel"]?.DeepClone();
            if (Flag(entry, "zoomcommand")) stored["zoomlevel"] = entry["zoomlevel"]?.DeepClone();
            if (Flag(entry, "flashlightcommand")) stored["flashlightlevel"] = entry["flashlightlevel"]?.DeepClone();
            if (Flag(entry, "pausecommand") || Flag(entry, "unpausecommand"))
            {
                // When both flags are set, pause wins. Paused fields that the entry lacks are
                // stored as null.
                stored["ispaused"] = Flag(entry, "pausecommand");
                foreach (var f in PausedFields) stored[f] = entry[f]?.DeepClone();
                if (!Flag(entry, "pausecommand")) DropStill(device, stored);
            }
            if (Flag(entry, "selectionupdatecommand") && status) stored["binaryexchange"] = entry["binaryexchange"]?.DeepClone();
            string? name = entry["binaryName"]?.GetValue<string>();
            if (name != null && attachments.TryGetValue(name, out var bytes))
            {
                Stills[device] = (name, bytes);
                stored["binaryName"] = name;
                // Set outright because new bytes under the same name leave the JSON text equal.
                changed = true;
            }
            if (before != stored.ToJsonString()) changed = true;
        }
        return changed;
    }

    private void DropStill(long device, JsonObject stored)
    {
        Stills.Remove(device);
        stored["binaryName"] = null;
    }

    public byte[] Snapshot(long sessionId)
    {
        var list = new JsonArray();
        var stills = new List<(string, byte[])>();
        foreach (var (device, entry) in Entries)
        {
            // A JsonNode can have only one parent, so the stored entry is cloned instead of being
            // moved into the reply.
            list.Add(entry.DeepClone());
            if (Stills.TryGetValue(device, out var still) && !stills.Any(s => s.Item1 == still.name)) stills.Add(still);
        }
        return BinaryJsonWire.Write(new JsonObject
        {
            ["sessionid"] = sessionId,
            ["timestamp"] = Timestamp,
            ["common"] = new JsonObject { ["contextproviderid"] = ProviderId },
            ["individual"] = list,
            ["error"] = null,
        }, stills);
    }

    /// <summary>
    /// A flag that is missing, null or not a boolean counts as false instead of throwing.
    /// </summary>
    private static bool Flag(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<bool>(out var b) && b;
}
