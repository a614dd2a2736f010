/*
 * Turns an error code into readable text through FormatMessage. GetMessage looks for the module
 * whose range holds the code, loads it as data, formats the message and then frees buffer and
 * module. If formatting yields nothing, the code in hexadecimal is returned instead.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace QOV.SystemProxySettingsProvider.Utility;

/// <summary>Texts of Win32 and WinHTTP error codes.</summary>
[SupportedOSPlatform("windows")]
public static partial class Win32Message
{
    public sealed record DllDescriptor(int firstMessage, int lastMessage, string dllName);

    /// <summary>
    /// Both bounds are inclusive and the first match wins. Code 12180 selects "winhttp"; code 5
    /// matches no entry and is looked up in the system's messages.
    /// </summary>
    public static readonly List<DllDescriptor> m_dllDescriptors = new()
    {
        new DllDescriptor(12000, 12184, "winhttp"),
        new DllDescriptor(2100, 2999, "netmsg.dll"),
    };

    private const int LOAD_LIBRARY_AS_DATAFILE = 2;
    private const int FORMAT_MESSAGE_ALLOCATE_BUFFER = 0x100;
    private const int FORMAT_MESSAGE_IGNORE_INSERTS = 0x200;
    private const int FORMAT_MESSAGE_FROM_HMODULE = 0x800;
    private const int FORMAT_MESSAGE_FROM_SYSTEM = 0x1000;

    [LibraryImport("kernel32.dll", EntryPoint = "LoadLibraryExW", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial IntPtr LoadLibraryEx(string fileName, IntPtr file, int flags);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool FreeLibrary(IntPtr module);

    [LibraryImport("kernel32.dll", EntryPoint = "FormatMessageW")]
    private static partial int FormatMessage(int flags, IntPtr source, int messageId, int languageId, out IntPtr buffer,
        int size, IntPtr arguments);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr LocalFree(IntPtr memory);

    public static string GetMessage(int lastError)
    {
        // Fallback text, kept unless a message is found: 12180 gives "Last Win32 Error #00002F94".
        var text = string.Format("Last Win32 Error #{0:X8}", lastError);
        var library = IntPtr.Zero;
        var descriptor = m_dllDescriptors.FirstOrDefault(d => lastError >= d.firstMessage && lastError <= d.lastMessage);
        if (descriptor != null) library = LoadLibraryEx(descriptor.dllName, IntPtr.Zero, LOAD_LIBRARY_AS_DATAFILE);
        // A module that fails to load leaves the handle zero, so the system's messages are
        // searched in that case too.
        var flags = FORMAT_MESSAGE_ALLOCATE_BUFFER | FORMAT_MESSAGE_IGNORE_INSERTS |
                    (library != IntPtr.Zero ? FORMAT_MESSAGE_FROM_HMODULE : FORMAT_MESSAGE_FROM_SYSTEM);
        // With the allocate flag FormatMessage creates the buffer itself and stores its address,
        // hence size 0 here and LocalFree below.
        var length = FormatMessage(flags, library, lastError, 1024, out var buffer, 0, IntPtr.Zero);
        if (length > 0 && buffer != IntPtr.Zero)
        {
            var formatted = Marshal.PtrToStringUni(buffer, length);
            if (!string.IsNullOrEmpty(formatted)) text = formatted;
        }
        if (buffer != IntPtr.Zero) LocalFree(buffer);
        if (library != IntPtr.Zero) FreeLibrary(library);
        return text;
    }
}
