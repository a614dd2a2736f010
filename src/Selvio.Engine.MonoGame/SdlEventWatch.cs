using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.MonoGameHost;

/// <summary>
/// Sees SDL's events as they are pumped, for what MonoGame does not pass on: mouse-button presses, so a
/// press and release that both fall between two frames (a quick click, or one sent by a test tool) still
/// shows as a press in the next frame, and the left button's presses and releases in order with where each
/// happened (a slow frame sees the pointer only where it has moved to since, and may hold a release and the
/// next press both); and the window being exposed, shown or restored, after which its
/// contents must be drawn again even when the frame did not change.
/// </summary>
internal static partial class SdlEventWatch
{
    private const uint SdlWindowEvent = 0x200;
    private const uint SdlMouseMotion = 0x400, SdlMouseButtonDown = 0x401, SdlMouseButtonUp = 0x402;
    private const uint SdlPollSentinel = 0x7F00, SdlUserEvent = 0x8000;
    private const byte Shown = 1, Exposed = 3, SizeChanged = 6, Restored = 9;
    private static int _damaged;
    private static int _installed;
    // Bit per button (0 left, 1 right, 2 middle, as the engine numbers them), set on a press, cleared when read.
    private static int _pressed;

    // The pointer as SDL's own mouse events place it in the window, packed as x << 32 | y; -1 before the first.
    private static long _pointer = -1;

    /// <summary>The left button's presses and releases in the order they came, with where each happened (window pixels from the top-left).</summary>
    public static readonly ButtonSequence Left = new();

    /// <summary>Whether the watch runs: without it the left button is read from the polled state alone.</summary>
    public static bool Installed { get; private set; }

    [LibraryImport("libSDL2-2.0.so.0", EntryPoint = "SDL_AddEventWatch")]
    private static unsafe partial void SdlAddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userdata);

    public static unsafe void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        try
        {
            SdlAddEventWatch(&OnEvent, IntPtr.Zero);
            Installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning("quick clicks between frames may be missed and a covered window redrawn late: " + e.Message);
        }
    }

    // When the first button press since the last take arrived (stopwatch ticks), 0 when none.
    private static long _pressedAt;

    /// <summary>When the first button press not yet taken arrived (stopwatch ticks), or 0; taking it clears it.</summary>
    public static long TakePressedAt() => Interlocked.Exchange(ref _pressedAt, 0);

    /// <summary>True once after the window's contents were lost (exposed, shown, restored, resized).</summary>
    public static bool TakeDamaged() => Interlocked.Exchange(ref _damaged, 0) == 1;

    /// <summary>The buttons pressed since the last call, as a bit set.</summary>
    public static int TakePressed() => Interlocked.Exchange(ref _pressed, 0);

    /// <summary>
    /// Where SDL's last mouse event put the pointer in the window. Polled mouse state can stand still while a
    /// button is held (the window loses the mouse focus flag under a pointer grab); the events keep coming.
    /// </summary>
    public static bool TryPointer(out int x, out int y)
    {
        var packed = Interlocked.Read(ref _pointer);
        x = (int)(packed >> 32);
        y = (int)packed;
        return packed != -1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        var type = (uint)Marshal.ReadInt32(sdlEvent);
        // Keys, buttons, the wheel, typed text, the window's own events, a quit: a frame should see them now.
        // Pointer moves alone are paced, and the wake relay's user events are the pacer's business.
        if (type != SdlMouseMotion && type < SdlUserEvent && type != SdlPollSentinel) Input.NotifyEventArrived();
        if (type == SdlMouseButtonDown) Interlocked.CompareExchange(ref _pressedAt, System.Diagnostics.Stopwatch.GetTimestamp(), 0);
        if (type == SdlWindowEvent)
        {
            // SDL_WindowEvent: type, timestamp, windowID (4 bytes each), then the event.
            if (Marshal.ReadByte(sdlEvent, 12) is Shown or Exposed or SizeChanged or Restored) Interlocked.Exchange(ref _damaged, 1);
            return 1;
        }
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then the button (1 left, 2 middle, 3 right).
        if (type is SdlMouseMotion or SdlMouseButtonDown or SdlMouseButtonUp)
        {
            // SDL_MouseMotionEvent and SDL_MouseButtonEvent both hold the window position at bytes 20 and 24.
            var x = Marshal.ReadInt32(sdlEvent, 20);
            var y = Marshal.ReadInt32(sdlEvent, 24);
            var packed = ((long)x << 32) | (uint)y;
            Interlocked.Exchange(ref _pointer, packed);
            if (type != SdlMouseMotion && Marshal.ReadByte(sdlEvent, 16) == 1)
                Left.Report(type == SdlMouseButtonDown, new System.Numerics.Vector2(x, y));
        }
        if (type != SdlMouseButtonDown) return 1;
        var bit = Marshal.ReadByte(sdlEvent, 16) switch
        {
            1 => 1,
            3 => 2,
            2 => 4,
            _ => 0,
        };
        if (bit != 0) Interlocked.Or(ref _pressed, bit);
        return 1;
    }
}
