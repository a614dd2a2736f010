using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.MonoGameHost;

/// <summary>
/// The real clock of a window: a sleep between frames waits on the window's events as well, so a key, a
/// button, the wheel or the window being uncovered ends it at once and the next frame handles them. Pointer
/// movement alone does not end a sleep (the loop's pace for a moving pointer stays the system's choice);
/// SDL's event watch has already seen where the pointer went. A worker signalling the wake handle ends the
/// sleep too: the handle is relayed into the window's event queue, the one thing the wait can see.
/// Main thread only: SDL pumps the window's events on the thread that waits.
/// </summary>
internal sealed partial class WindowEventClock : IClock, IDisposable
{
    private const uint FirstEvent = 0, LastEvent = 0xFFFF, MouseMotion = 0x400, UserEvent = 0x8000;
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Seconds => _watch.Elapsed.TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;

    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;

    [LibraryImport("libSDL2-2.0.so.0", EntryPoint = "SDL_WaitEventTimeout")]
    private static partial int SdlWaitEventTimeout(IntPtr sdlEvent, int timeoutMillis);

    [LibraryImport("libSDL2-2.0.so.0", EntryPoint = "SDL_FlushEvent")]
    private static partial void SdlFlushEvent(uint type);

    [LibraryImport("libSDL2-2.0.so.0", EntryPoint = "SDL_HasEvents")]
    private static partial int SdlHasEvents(uint minType, uint maxType);

    [LibraryImport("libSDL2-2.0.so.0", EntryPoint = "SDL_PushEvent")]
    private static partial int SdlPushEvent(ref WakeEvent sdlEvent);

    // SDL_Event is a 56-byte union; a user event needs only its type (the rest is left zero).
    [StructLayout(LayoutKind.Sequential, Size = 56)]
    private struct WakeEvent
    {
        public uint Type;
    }

    // Wake handles relayed into the window's queue. A relay stays registered for the clock's life: one
    // registration per sleep would wake the thread pool's wait thread twice a frame. Set when a relay fired
    // and no sleep has taken it yet, so a signal between two sleeps still ends the next one, as a handle that
    // stays set would.
    private readonly Dictionary<WaitHandle, RegisteredWaitHandle> _relays = new();
    private int _relayed;

    public void Sleep(double seconds, WaitHandle? wake = null)
    {
        if (seconds <= 0) return;
        if (wake != null)
        {
            Relay(wake);
            if (Interlocked.Exchange(ref _relayed, 0) != 0) return;
        }
        var until = _watch.Elapsed.TotalSeconds + seconds;
        while (true)
        {
            var millis = (int)Math.Ceiling((until - _watch.Elapsed.TotalSeconds) * 1000);
            if (millis <= 0 || SdlWaitEventTimeout(IntPtr.Zero, millis) == 0) return;
            // The wait leaves the events queued for MonoGame. Pointer moves are dropped, so they neither end the
            // sleep nor keep the wait returning at once; so are the relay's own events, once they have ended it.
            SdlFlushEvent(MouseMotion);
            SdlFlushEvent(UserEvent);
            if (wake != null && Interlocked.Exchange(ref _relayed, 0) != 0) return;
            if (SdlHasEvents(FirstEvent, LastEvent) != 0) return;
        }
    }

    private void Relay(WaitHandle wake)
    {
        if (_relays.ContainsKey(wake)) return;
        _relays[wake] = ThreadPool.RegisterWaitForSingleObject(wake, (_, _) =>
        {
            Interlocked.Exchange(ref _relayed, 1);
            var e = new WakeEvent { Type = UserEvent };
            SdlPushEvent(ref e);
        }, null, Timeout.Infinite, executeOnlyOnce: false);
    }

    /// <summary>Ends the relays; the host calls it when its loop has ended.</summary>
    public void Dispose()
    {
        foreach (var relay in _relays.Values) relay.Unregister(null);
        _relays.Clear();
    }
}
