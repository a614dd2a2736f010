using System.Runtime.InteropServices;

namespace Engine.MonoGameHost;

/// <summary>The few native calls the host makes beside MonoGame.</summary>
internal static partial class NativeMethods
{
    // MonoGame loads its bundled SDL by path; by soname the loader hands back that same library.
    private const string Sdl = "libSDL2-2.0.so.0";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    [LibraryImport(Sdl, EntryPoint = "SDL_GetDisplayDPI")]
    private static partial int SdlGetDisplayDpi(int displayIndex, out float diagonal, out float horizontal, out float vertical);

    [LibraryImport(Sdl, EntryPoint = "SDL_SetClipboardText", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SdlSetClipboardText(string text);

    [LibraryImport(Sdl, EntryPoint = "SDL_GetClipboardText")]
    private static partial IntPtr SdlGetClipboardText();

    [LibraryImport(Sdl, EntryPoint = "SDL_free")]
    private static partial void SdlFree(IntPtr memory);

    /// <summary>Puts text on the window system's clipboard; false when SDL refuses (no clipboard).</summary>
    public static bool SetClipboardText(string text)
    {
        try
        {
            return SdlSetClipboardText(text) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The clipboard's text, or empty.</summary>
    public static string GetClipboardText()
    {
        try
        {
            var text = SdlGetClipboardText();
            if (text == IntPtr.Zero) return "";
            try { return Marshal.PtrToStringUTF8(text) ?? ""; }
            finally { SdlFree(text); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    [LibraryImport(Sdl, EntryPoint = "SDL_GetCurrentVideoDriver")]
    private static partial IntPtr SdlGetCurrentVideoDriver();

    /// <summary>
    /// Sets a variable that native code reads with getenv; .NET's own setter changes only the managed copy.
    /// </summary>
    public static void SetNativeEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) SetEnv(name, value, 1);
    }

    public static void ClearNativeEnvironment(string name)
    {
        Environment.SetEnvironmentVariable(name, null);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) UnsetEnv(name);
    }

    private static readonly List<IntPtr> PinnedLibraries = new();

    /// <summary>
    /// Keeps the GL loaders loaded for the life of the process. SDL unloads them when a window closes, and
    /// Mesa's EGL aborts when it is loaded a second time into the same process (a second window).
    /// </summary>
    public static void PinGraphicsLibraries()
    {
        lock (PinnedLibraries)
        {
            if (PinnedLibraries.Count > 0 || !OperatingSystem.IsLinux()) return;
            foreach (var name in new[] { "libEGL.so.1", "libGL.so.1" })
                if (NativeLibrary.TryLoad(name, out var handle)) PinnedLibraries.Add(handle);
        }
    }

    public static float? DisplayDpi()
    {
        try
        {
            return SdlGetDisplayDpi(0, out var diagonal, out _, out _) == 0 && diagonal > 0 ? diagonal : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public static string VideoDriver()
    {
        try
        {
            return Marshal.PtrToStringUTF8(SdlGetCurrentVideoDriver()) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }
}
