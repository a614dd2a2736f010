/*
 * Collects counters and last messages of two streaming channels in static collections and prints
 * them as text. AddLogToScreenDebugger picks the collection from the debug type, finds or makes
 * the item of the key, then overwrites its message and moves its count. RenderStreamerScreenDebug
 * copies each collection through Snapshot and appends its items to the caller's StringBuilder, the
 * proxy channel first. Both swallow exceptions, so neither logging nor drawing throws to its
 * caller.
 */
using System.Text;
using Engine;

/// <summary>The streamer overlay: counters and messages of the streaming channels, keyed by name.</summary>
public class StreamerScreenDebug : Behaviour
{
    public sealed class StreamScreenDebugLogItem
    {
        public int count;
        public string message = "";
    }

    public enum StreamScreenDebugTypes { HTTPStreamer_ProxyServer = 0, HTTPStreamer_WebReqResStream = 1 }

    public enum StreamScreenDebugLogCounterOperation { None = 0, Increment = 1, Decrement = 2 }

    /// <summary>A dictionary whose reads create missing entries, every access under its own lock.</summary>
    public class StreamScreenDebugLogCollection<TKey, TValue> where TKey : notnull where TValue : new()
    {
        private readonly Dictionary<TKey, TValue> _entries = new();
        /// <summary>Guards <see cref="_entries"/>.</summary>
        private readonly Lock locker = new();

        public TValue this[TKey key]
        {
            get
            {
                lock (locker)
                {
                    // A missing key is stored before it is returned, so with a class as TValue the
                    // caller changes the very object that later reads hand out.
                    if (!_entries.TryGetValue(key, out var value)) _entries[key] = value = new TValue();
                    return value;
                }
            }
            set
            {
                lock (locker) _entries[key] = value;
            }
        }

        /// <summary>A copy of the entries in insertion order, taken under the lock.</summary>
        public List<KeyValuePair<TKey, TValue>> Snapshot()
        {
            // Going through a copy lets other threads add keys during drawing; adding a key while
            // the live dictionary is enumerated can make the enumeration throw. Only the pairs are
            // copied, so class items stay shared.
            lock (locker) return _entries.ToList();
        }
    }

    public sealed class StreamScreenDebugLogs<TKey, TValue> : StreamScreenDebugLogCollection<TKey, TValue> where TKey : notnull where TValue : new() { }

    public static readonly StreamScreenDebugLogs<string, StreamScreenDebugLogItem> httpStreamerScreenDebug_ProxyServer = new();
    public static readonly StreamScreenDebugLogs<string, StreamScreenDebugLogItem> httpStreamerScreenDebug_WebReqResStream = new();
    public static StreamScreenDebugLogItem? screenDebuglogItem;

    public static void AddLogToScreenDebugger(object key, object value, StreamScreenDebugTypes debugType, StreamScreenDebugLogCounterOperation logCounterOperation)
    {
        try
        {
            var logs = debugType switch
            {
                StreamScreenDebugTypes.HTTPStreamer_ProxyServer => httpStreamerScreenDebug_ProxyServer,
                StreamScreenDebugTypes.HTTPStreamer_WebReqResStream => httpStreamerScreenDebug_WebReqResStream,
                _ => null,
            };
            if (logs == null) return;
            var item = logs[key.ToString() ?? ""];
            screenDebuglogItem = item;
            // The message is written before the count moves: if value is null, ToString throws
            // here and the item keeps its old message and count, though a new key has already been
            // entered by the read above.
            item.message = LogRedaction.Redact(value.ToString());
            // Counts stop at 0: increment, decrement, decrement gives 1, 0, 0. With None only the
            // message changes.
            if (logCounterOperation == StreamScreenDebugLogCounterOperation.Increment) item.count++;
            else if (logCounterOperation == StreamScreenDebugLogCounterOperation.Decrement && item.count > 0) item.count--;
        }
        catch (Exception)
        {
            // The overlay's log never disturbs the stream that writes it.
        }
    }

    public static void RenderStreamerScreenDebug(StringBuilder sb)
    {
        try
        {
            foreach (var (key, item) in httpStreamerScreenDebug_ProxyServer.Snapshot())
            {
                if (item.count > 0) sb.AppendFormat("{0}: {1}", key, item.count);
                else if (!string.IsNullOrEmpty(item.message)) sb.AppendFormat("{0}: {1}", key, item.message);
                else sb.AppendFormat("{0}", key);
            }
            foreach (var (key, item) in httpStreamerScreenDebug_WebReqResStream.Snapshot())
            {
                // A message of exactly "header" turns the entry into a title line: the key alone,
                // no count.
                if (item.message == "header") sb.AppendFormat("{0}\n", key);
                else sb.AppendFormat("{0}: {1} {2}\n", key, item.count, item.message);
            }
        }
        catch (Exception)
        {
            // An overlay never disturbs the screen it is drawn on.
        }
    }
}
