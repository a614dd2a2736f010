using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.MonoGameHost;

/// <summary>
/// Sees SDL's events as they are pumped, for what MonoGame does not pass on: mouse-button presses, so a
/// press and release that both fall between two frames (a quick click, or one sent by a test tool) still
/// shows as a press in the next frame; and the window being exposed, shown or restored, after which its
/// contents must be drawn again even when the frame did not change.
/// </summary>
internal static partial class SdlEventWatch
{
    private const uint SdlWindowEvent = 0x200;
    private const uint SdlMouseButtonDown = 0x401;
    private const byte Shown = 1, Exposed = 3, SizeChanged = 6, Restored = 9;
    private static int _damaged;
    private static int _installed;
    // Bit per button (0 left, 1 right, 2 middle, as the engine numbers them), set on a press, cleared when read.
    private static int _pressed;

    [LibraryImport("libSDL2-2.0.so.0", EntryPoint = "SDL_AddEventWatch")]
    private static unsafe partial void SdlAddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userdata);

    public static unsafe void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        try
        {
            SdlAddEventWatch(&OnEvent, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning("quick clicks between frames may be missed and a covered window redrawn late: " + e.Message);
        }
    }

    /// <summary>True once after the window's contents were lost (exposed, shown, restored, resized).</summary>
    public static bool TakeDamaged() => Interlocked.Exchange(ref _damaged, 0) == 1;

    /// <summary>The buttons pressed since the last call, as a bit set.</summary>
    public static int TakePressed() => Interlocked.Exchange(ref _pressed, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        var type = (uint)Marshal.ReadInt32(sdlEvent);
        if (type == SdlWindowEvent)
        {
            // SDL_WindowEvent: type, timestamp, windowID (4 bytes each), then the event.
            if (Marshal.ReadByte(sdlEvent, 12) is Shown or Exposed or SizeChanged or Restored) Interlocked.Exchange(ref _damaged, 1);
            return 1;
        }
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then the button (1 left, 2 middle, 3 right).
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
