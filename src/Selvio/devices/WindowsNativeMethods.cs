/*
 * Binds the user32, kernel32 and Magnification entry points for windows, monitors, WinEvent hooks,
 * the clipboard and global memory, with structs laid out field by field as Windows expects.
 * Handles and pointers travel as nint, so one declaration serves 32-bit and 64-bit processes. Some
 * calls depend on others: a class is registered before a window of it is created, MagInitialize
 * precedes the other Mag calls, and the clipboard is opened before it is emptied or filled. The
 * helpers at the end all go through SetWindowPos, and two of them first find the window by its
 * title.
 */
using System.Runtime.InteropServices;

/// <summary>
/// Desktop Windows bindings (user32, kernel32, Magnification) used by the desktop capture. Declared and
/// compiled everywhere; called only on Windows. Failures are the functions' own results (0 or false).
/// </summary>
public static partial class WindowsNativeMethods
{
    /// <summary>The title of the application's own window, by which the helpers find it.</summary>
    public const string WindowTitle = "Selvio";

    /// <summary>
    /// SetWindowPos ignores its cx and cy under SWP_NOSIZE and its x and y under SWP_NOMOVE, so the
    /// helpers can pass zeros there.
    /// </summary>
    public const uint SWP_NOSIZE = 1, SWP_NOMOVE = 2;
    /// <summary>
    /// Makes SetLayeredWindowAttributes apply its alpha argument, from 0 (invisible) to 255
    /// (opaque).
    /// </summary>
    public const uint LWA_ALPHA = 2;
    /// <summary>
    /// The WS_EX_ values belong in the exStyle argument of CreateWindowEx and WS_CLIPCHILDREN in
    /// style; the same bit means something else in the other argument.
    /// </summary>
    public const uint WS_CLIPCHILDREN = 0x02000000, WS_EX_TOPMOST = 8, WS_EX_LAYERED = 0x00080000, WS_EX_TRANSPARENT = 0x20;
    public const uint WS_CHILD = 0x40000000, WS_VISIBLE = 0x10000000;
    public const uint MS_SHOWMAGNIFIEDCURSOR = 1;
    /// <summary>
    /// Index of the extended style, for GetWindowLongPtr and SetWindowLongPtr.
    /// </summary>
    public const int GWL_EXSTYLE = -20;

    [StructLayout(LayoutKind.Sequential)]
    public struct RECT
    {
        /// <summary>
        /// Right and bottom lie just outside the area, so the width is right - left: 100 to 900 is
        /// 800 pixels.
        /// </summary>
        public int left, top, right, bottom;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct POINT
    {
        public int X, Y;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct WINDOWPLACEMENT
    {
        /// <summary>
        /// Must hold the struct's size before a call: three 4-byte fields, two 8-byte points and a
        /// 16-byte rectangle make 44.
        /// </summary>
        public int Length;
        public int Flags;
        public ShowWindowCommands ShowCmd;
        public POINT MinPosition;
        public POINT MaxPosition;
        public RECT NormalPosition;

        /// <summary>A placement with its length set, as the functions that fill one expect.</summary>
        public static WINDOWPLACEMENT Default => new() { Length = Marshal.SizeOf<WINDOWPLACEMENT>() };
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct MONITORINFO
    {
        /// <summary>
        /// The caller sets this to the struct's size, 40 bytes, before GetMonitorInfo; otherwise
        /// the call fails.
        /// </summary>
        public uint cbSize;
        /// <summary>
        /// rcWork is rcMonitor less the taskbar and docked bars; both can have negative coordinates
        /// on a monitor left of or above the primary one.
        /// </summary>
        public RECT rcMonitor, rcWork;
        public uint dwFlags;
    }

    [StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
    public struct WNDCLASSEX
    {
        /// <summary>
        /// Size of the native struct, set by the caller: 80 bytes in a 64-bit process, 48 in a
        /// 32-bit one.
        /// </summary>
        public uint cbSize;
        public uint style;
        /// <summary>
        /// A bare function pointer does not keep its delegate alive; the caller must hold the
        /// WndProc for as long as windows of the class exist.
        /// </summary>
        public nint lpfnWndProc;
        public int cbClsExtra, cbWndExtra;
        public nint hInstance, hIcon, hCursor, hbrBackground;
        /// <summary>
        /// These managed strings mean the struct has to be converted for the call, so it cannot be
        /// passed as raw memory like the others here.
        /// </summary>
        [MarshalAs(UnmanagedType.LPWStr)] public string? lpszMenuName;
        [MarshalAs(UnmanagedType.LPWStr)] public string? lpszClassName;
        public nint hIconSm;
    }

    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct GUID
    {
        public int Data1;
        public short Data2, Data3;
        /// <summary>
        /// An inline buffer rather than an array reference keeps the struct at 4 + 2 + 2 + 8 = 16
        /// bytes, so it can sit by value inside MAGIMAGEHEADER.
        /// </summary>
        public fixed byte Data4[8];
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct MAGIMAGEHEADER
    {
        public uint width, height;
        public GUID format;
        public uint stride, offset;
        /// <summary>
        /// Pointer-sized, as the native size_t is; a fixed 32-bit field would give the wrong struct
        /// size in a 64-bit process.
        /// </summary>
        public nuint cbSize;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct BITMAPINFOHEADER
    {
        public uint biSize;
        /// <summary>
        /// A positive biHeight means the rows run bottom-up, a negative one top-down.
        /// </summary>
        public int biWidth, biHeight;
        public short biPlanes, biBitCount;
        public uint biCompression, biSizeImage;
        public int biXPelsPerMeter, biYPelsPerMeter;
        public uint biClrUsed, biClrImportant;
    }

    [Flags]
    public enum GAllocFlags : uint
    {
        /// <summary>
        /// Zero, so it cannot be tested as a bit: memory is fixed when GMEM_MOVEABLE is absent.
        /// </summary>
        GMEM_FIXED = 0x0000,
        GMEM_MOVEABLE = 0x0002,
        GMEM_NOCOMPACT = 0x0010,
        GMEM_NODISCARD = 0x0020,
        GMEM_ZEROINIT = 0x0040,
        GMEM_MODIFY = 0x0080,
        GMEM_DISCARDABLE = 0x0100,
        GMEM_NOT_BANKED = 0x1000,
        GMEM_LOWER = GMEM_NOT_BANKED,
        GMEM_SHARE = 0x2000,
        GMEM_DDESHARE = 0x2000,
        GMEM_NOTIFY = 0x4000,
        GMEM_VALID_FLAGS = 0x7F72,
        GMEM_INVALID_HANDLE = 0x8000,
        /// <summary>
        /// 0x02 | 0x40 = 0x42: zero-filled memory whose handle needs GlobalLock to yield a pointer.
        /// With GPTR, 0x40, the returned value is itself the pointer.
        /// </summary>
        GHND = GMEM_MOVEABLE | GMEM_ZEROINIT,
        GPTR = GMEM_FIXED | GMEM_ZEROINIT,
    }

    /// <summary>
    /// ShowWindow and ShowWindowAsync take an int, so these values need a cast there.
    /// </summary>
    public enum SW
    {
        SW_HIDE = 0,
        SW_SHOWNORMAL = 1,
        SW_NORMAL = 1,
        SW_SHOWMINIMIZED = 2,
        SW_SHOWMAXIMIZED = 3,
        SW_MAXIMIZE = 3,
        SW_SHOWNOACTIVATE = 4,
        SW_SHOW = 5,
        SW_MINIMIZE = 6,
        SW_SHOWMINNOACTIVE = 7,
        SW_SHOWNA = 8,
        SW_RESTORE = 9,
        SW_SHOWDEFAULT = 10,
        SW_FORCEMINIMIZE = 11,
        /// <summary>
        /// The highest command number, equal to SW_FORCEMINIMIZE; maximizing is SW_MAXIMIZE, 3.
        /// </summary>
        SW_MAX = 11,
    }

    /// <summary>
    /// Same numbers as SW, but typed for WINDOWPLACEMENT.ShowCmd; the int base keeps that field at
    /// 4 bytes.
    /// </summary>
    public enum ShowWindowCommands
    {
        Hide = 0,
        Normal = 1,
        ShowMinimized = 2,
        Maximize = 3,
        ShowMaximized = 3,
        ShowNoActivate = 4,
        Show = 5,
        Minimize = 6,
        ShowMinNoActive = 7,
        ShowNA = 8,
        Restore = 9,
        ShowDefault = 10,
        ForceMinimize = 11,
    }

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    public delegate nint WndProc(nint hWnd, uint msg, nint wParam, nint lParam);

    /// <summary>A WinEvent hook as Windows calls it: hook, event type, window, object id, child id, thread, time in ms.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    public delegate void WinEventDelegate(nint hWinEventHook, uint eventType, nint hwnd, int idObject, int idChild, uint dwEventThread, uint dwmsEventTime);

    /// <summary>
    /// Both headers and both rectangles arrive by value, and the int result stands for a native
    /// BOOL.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    public delegate int MagImageScalingCallback(nint hwnd, nint srcdata, MAGIMAGEHEADER srcheader, nint destdata, MAGIMAGEHEADER destheader,
        RECT unclipped, RECT clipped, nint dirty);

    /// <summary>
    /// A null className matches any class. Only top-level windows are searched, and 0 means none
    /// matched.
    /// </summary>
    [LibraryImport("user32.dll", EntryPoint = "FindWindowW", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    public static partial nint FindWindow(string? className, string? windowName);

    [LibraryImport("user32.dll", SetLastError = true)]
    public static partial nint SetWinEventHook(uint eventMin, uint eventMax, nint module, nint callback, uint processId, uint threadId, uint flags);

    /// <summary>Hooks <paramref name="callback"/>; the caller keeps the delegate alive while the hook stands.</summary>
    public static nint SetWinEventHook(uint eventMin, uint eventMax, nint module, WinEventDelegate callback, uint processId, uint threadId, uint flags) =>
        SetWinEventHook(eventMin, eventMax, module, Marshal.GetFunctionPointerForDelegate(callback), processId, threadId, flags);

    /// <summary>
    /// Must run on the thread that set the hook.
    /// </summary>
    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool UnhookWinEvent(nint hook);

    /// <summary>
    /// 32-bit user32 does not export this name. Entry points are resolved on first call, so the
    /// binding does no harm there as long as GetWindowLongPtr picks the other one.
    /// </summary>
    [LibraryImport("user32.dll", EntryPoint = "GetWindowLongPtrW", SetLastError = true)]
    private static partial nint GetWindowLongPtr64(nint hWnd, int index);

    [LibraryImport("user32.dll", EntryPoint = "GetWindowLongW", SetLastError = true)]
    private static partial int GetWindowLong32(nint hWnd, int index);

    [LibraryImport("user32.dll", EntryPoint = "SetWindowLongPtrW", SetLastError = true)]
    private static partial nint SetWindowLongPtr64(nint hWnd, int index, nint value);

    [LibraryImport("user32.dll", EntryPoint = "SetWindowLongW", SetLastError = true)]
    private static partial int SetWindowLong32(nint hWnd, int index, int value);

    /// <summary>
    /// A result of 0 can be a real value or a failure; only the last error tells them apart.
    /// </summary>
    public static nint GetWindowLongPtr(nint hWnd, int index) => nint.Size == 8 ? GetWindowLongPtr64(hWnd, index) : GetWindowLong32(hWnd, index);

    /// <summary>
    /// Returns the previous value. The cast to int loses nothing, since that branch runs only where
    /// nint is itself 32 bits.
    /// </summary>
    public static nint SetWindowLongPtr(nint hWnd, int index, nint value) =>
        nint.Size == 8 ? SetWindowLongPtr64(hWnd, index, value) : SetWindowLong32(hWnd, index, (int)value);

    /// <summary>
    /// Works only on a window that has WS_EX_LAYERED.
    /// </summary>
    [LibraryImport("user32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool SetLayeredWindowAttributes(nint hWnd, uint colorKey, byte alpha, uint flags);

    [LibraryImport("user32.dll", EntryPoint = "LoadIconW")]
    public static partial nint LoadIcon(nint instance, nint iconName);

    [LibraryImport("user32.dll", EntryPoint = "LoadCursorW")]
    public static partial nint LoadCursor(nint instance, nint cursorName);

    /// <summary>
    /// Returns the class atom, or 0 on failure; the atom can go to the CreateWindowEx overload that
    /// takes one.
    /// </summary>
    [DllImport("user32.dll", EntryPoint = "RegisterClassExW", CharSet = CharSet.Unicode, SetLastError = true)]
    public static extern ushort RegisterClassEx(ref WNDCLASSEX windowClass);

    [LibraryImport("user32.dll", EntryPoint = "CreateWindowExW", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    public static partial nint CreateWindowEx(uint exStyle, string className, string windowName, uint style, int x, int y, int width, int height,
        nint parent, nint menu, nint instance, nint param);

    /// <summary>
    /// Same native function as above: the atom goes in the low word of the class-name argument,
    /// with the rest zero.
    /// </summary>
    [LibraryImport("user32.dll", EntryPoint = "CreateWindowExW", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    public static partial nint CreateWindowEx(uint exStyle, nint classAtom, string windowName, uint style, int x, int y, int width, int height,
        nint parent, nint menu, nint instance, nint param);

    [LibraryImport("user32.dll", EntryPoint = "DefWindowProcW")]
    public static partial nint DefWindowProc(nint hWnd, uint msg, nint wParam, nint lParam);

    /// <summary>
    /// Only the thread that created the window can destroy it.
    /// </summary>
    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool DestroyWindow(nint hWnd);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool GetWindowRect(nint hWnd, out RECT rect);

    /// <summary>
    /// Left and top are 0 here, unlike the screen coordinates of GetWindowRect; ClientToScreen
    /// turns the corner into a screen position.
    /// </summary>
    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool GetClientRect(nint hWnd, out RECT rect);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool ClientToScreen(nint hWnd, ref POINT point);

    [LibraryImport("user32.dll")]
    public static partial nint MonitorFromPoint(POINT point, uint flags);

    [LibraryImport("user32.dll", EntryPoint = "GetMonitorInfoW")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool GetMonitorInfo(nint monitor, ref MONITORINFO info);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool SetWindowPos(nint hWnd, nint insertAfter, int x, int y, int cx, int cy, uint flags);

    /// <summary>
    /// Null gives the handle of the process's executable. The module's reference count does not
    /// rise, so the handle is not freed.
    /// </summary>
    [LibraryImport("kernel32.dll", EntryPoint = "GetModuleHandleW", StringMarshalling = StringMarshalling.Utf16)]
    public static partial nint GetModuleHandle(string? moduleName);

    [LibraryImport("Magnification.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool MagInitialize();

    [LibraryImport("Magnification.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool MagUninitialize();

    /// <summary>
    /// The native side reads count handles from the array, so count must not exceed its length.
    /// </summary>
    [LibraryImport("Magnification.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool MagSetWindowFilterList(nint hwnd, uint filterMode, int count, nint[] windows);

    [LibraryImport("Magnification.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool MagSetWindowSource(nint hwnd, RECT rect);

    /// <summary>
    /// Takes a bare pointer: the MagImageScalingCallback behind it must stay referenced while it is
    /// installed.
    /// </summary>
    [LibraryImport("Magnification.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool MagSetImageScalingCallback(nint hwnd, nint callback);

    // Bound for the desktop build's window handling; nothing on this platform calls them.

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool ShowWindow(nint hWnd, int command);

    /// <summary>
    /// Sees only windows of the calling thread's message queue, whereas GetForegroundWindow covers
    /// the whole desktop.
    /// </summary>
    [LibraryImport("user32.dll")]
    public static partial nint GetActiveWindow();

    [LibraryImport("user32.dll")]
    public static partial nint GetForegroundWindow();

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool MoveWindow(nint hWnd, int x, int y, int width, int height, [MarshalAs(UnmanagedType.Bool)] bool repaint);

    [LibraryImport("user32.dll")]
    public static partial int GetSystemMetrics(int index);

    /// <summary>
    /// Takes the wanted client rectangle and grows it to the window's, so left and top may turn
    /// negative.
    /// </summary>
    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool AdjustWindowRect(ref RECT rect, uint style, [MarshalAs(UnmanagedType.Bool)] bool menu);

    /// <summary>
    /// Counts points, not bytes; a RECT would be two.
    /// </summary>
    [LibraryImport("user32.dll")]
    public static partial int MapWindowPoints(nint from, nint to, ref POINT points, uint count);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool ScreenToClient(nint hWnd, ref POINT point);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool ShowWindowAsync(nint hWnd, int command);

    /// <summary>
    /// On success the system owns the memory and the caller must not free it. The memory must come
    /// from GlobalAlloc with GMEM_MOVEABLE.
    /// </summary>
    [LibraryImport("user32.dll", SetLastError = true)]
    public static partial nint SetClipboardData(uint format, nint memory);

    [LibraryImport("user32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool EmptyClipboard();

    /// <summary>
    /// Each successful open needs a CloseClipboard, or other programs stay locked out.
    /// </summary>
    [LibraryImport("user32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool OpenClipboard(nint owner);

    [LibraryImport("user32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool CloseClipboard();

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool SetWindowDisplayAffinity(nint hWnd, uint affinity);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool UpdateWindow(nint hWnd);

    [LibraryImport("user32.dll")]
    public static partial nint GetDesktopWindow();

    /// <summary>
    /// Start from WINDOWPLACEMENT.Default, because the call needs Length filled in.
    /// </summary>
    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool GetWindowPlacement(nint hWnd, ref WINDOWPLACEMENT placement);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool SetWindowPlacement(nint hWnd, ref WINDOWPLACEMENT placement);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    public static partial nint GlobalAlloc(GAllocFlags flags, nuint bytes);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    public static partial nint GlobalLock(nint memory);

    /// <summary>
    /// Also returns false when the lock count drops to zero, so false is an error only if the last
    /// error is set.
    /// </summary>
    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool GlobalUnlock(nint memory);

    // Helpers on the application's own window.

    public static bool SetPosition(int x, int y) => SetWindowPos(FindWindow(null, WindowTitle), 0, x, y, 0, 0, SWP_NOSIZE);

    /// <summary>
    /// Sets the outer size, borders included. Without a no-z-order flag, the 0 for insertAfter also
    /// raises the window to the top. If no window has the title, the result is false.
    /// </summary>
    public static bool SetResolution(int x, int y) => SetWindowPos(FindWindow(null, WindowTitle), 0, 0, 0, x, y, SWP_NOMOVE);

    /// <summary>Redraws the frame after a style change: no size, no move, frame changed.</summary>
    public static bool UpdateFrameSize(nint window) => SetWindowPos(window, 0, 0, 0, 0, 0, 0x23);

    /// <summary>
    /// -1 places the window in the topmost band; 0x43 is no size, no move and 0x40, which also
    /// shows a hidden window.
    /// </summary>
    public static bool KeepTopMost(nint window) => SetWindowPos(window, -1, 0, 0, 0, 0, 0x43);

    /// <summary>
    /// -2 takes the window out of the topmost band; 3 is SWP_NOSIZE | SWP_NOMOVE, so a hidden
    /// window stays hidden.
    /// </summary>
    public static bool NotTopMost(nint window) => SetWindowPos(window, -2, 0, 0, 0, 0, 3);
}
