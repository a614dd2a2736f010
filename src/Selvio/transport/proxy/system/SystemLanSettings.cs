/*
 * Wraps the WinHTTP calls that read the user's proxy options and resolve a proxy for one URL. The
 * PAC and auto-detect resolvers differ only in the options they build; both end in
 * GetProxyServerAddresses, which opens a session if none is open, asks, and closes it again. The
 * session handle is a static field shared by all callers, so lookups must run one after another.
 * Strings handed out by WinHTTP belong to this code and go through TakeString, which copies and
 * frees them.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace QOV.SystemProxySettingsProvider.Utility;

/// <summary>
/// The current user's proxy configuration as WinHTTP reports it, and proxy resolution for an address.
/// Windows only: nothing here is called on other platforms.
/// </summary>
[SupportedOSPlatform("windows")]
public static partial class SystemLanSettings
{
    /// <summary>
    /// The numbers are WinHTTP's own and are cast to int for WinHttpOpen, so they must not be
    /// renumbered.
    /// </summary>
    public enum WINHTTP_ACCESS_TYPES
    {
        WINHTTP_ACCESS_TYPE_DEFAULT_PROXY = 0,
        WINHTTP_ACCESS_TYPE_NO_PROXY = 1,
        WINHTTP_ACCESS_TYPE_NAMED_PROXY = 3,
        WINHTTP_ACCESS_TYPE_AUTOMATIC_PROXY = 4,
    }

    /// <summary>The converted record of the user's Internet-options proxy configuration.</summary>
    public sealed class WINHTTP_CURRENT_USER_IE_PROXY_CONFIG
    {
        public bool AutoDetect;
        public string? AutoConfigUrl;
        public string? Proxy;
        public string? ProxyBypass;
    }

    /// <summary>
    /// Field order and widths must match the native structure. The strings stay raw pointers
    /// because each must be freed after copying, which automatic marshalling to string would hide.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct NativeIeProxyConfig
    {
        public int fAutoDetect;
        public IntPtr lpszAutoConfigUrl;
        public IntPtr lpszProxy;
        public IntPtr lpszProxyBypass;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct WINHTTP_AUTOPROXY_OPTIONS
    {
        public int Flags;
        public int AutoDetectFlags;
        public IntPtr AutoConfigUrl;
        public IntPtr pReserved;
        public int Reserved;
        public int AutoLoginIfChallenged;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct WINHTTP_PROXY_INFO
    {
        public int DwAccessType;
        public IntPtr Proxy;
        public IntPtr ProxyBypass;
    }

    /// <summary>The open WinHTTP session, 0 when none.</summary>
    public static IntPtr hSession;

    private const string SessionUserAgent = "Mozilla/4.0 (compatible; MSIE 6.0; Windows NT 5.1)";

    [LibraryImport("winhttp.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool WinHttpGetIEProxyConfigForCurrentUser(ref NativeIeProxyConfig config);

    [LibraryImport("winhttp.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial IntPtr WinHttpOpen(string userAgent, int accessType, IntPtr proxyName, IntPtr proxyBypass, int flags);

    [LibraryImport("winhttp.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool WinHttpGetProxyForUrl(IntPtr session, string url, ref WINHTTP_AUTOPROXY_OPTIONS options,
        out WINHTTP_PROXY_INFO proxyInfo);

    [LibraryImport("winhttp.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool WinHttpCloseHandle(IntPtr handle);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GlobalFree(IntPtr memory);

    /// <summary>
    /// Returns a record even when the native call fails: AutoDetect is then false and the strings
    /// are null, so callers read the fields without a null check.
    /// </summary>
    public static WINHTTP_CURRENT_USER_IE_PROXY_CONFIG GetUserProxySettings()
    {
        var native = new NativeIeProxyConfig();
        var result = new WINHTTP_CURRENT_USER_IE_PROXY_CONFIG();
        if (!WinHttpGetIEProxyConfigForCurrentUser(ref native)) return result;
        result.AutoDetect = native.fAutoDetect != 0;
        result.AutoConfigUrl = TakeString(native.lpszAutoConfigUrl);
        result.Proxy = TakeString(native.lpszProxy);
        result.ProxyBypass = TakeString(native.lpszProxyBypass);
        return result;
    }

    public static string[]? GetProxyServer_ProxyAutoConfig_FromPacUrl(string targetUrl, out int errorCode)
    {
        var pac = GetUserProxySettings().AutoConfigUrl;
        // WinHTTP reads the script URL through this pointer during the lookup, so the memory is
        // released only in the finally block, after the call has returned or thrown.
        var pacPointer = Marshal.StringToHGlobalUni(pac ?? "");
        try
        {
            var options = new WINHTTP_AUTOPROXY_OPTIONS { Flags = 2, AutoDetectFlags = 0, AutoConfigUrl = pacPointer, AutoLoginIfChallenged = 1 };
            return GetProxyServerAddresses(targetUrl, options, out errorCode);
        }
        finally
        {
            Marshal.FreeHGlobal(pacPointer);
        }
    }

    public static string[]? GetProxyServer_ProxyAutoConfig_AutoDetect(string targetUrl, out int errorCode)
    {
        var options = new WINHTTP_AUTOPROXY_OPTIONS { Flags = 1, AutoDetectFlags = 3, AutoLoginIfChallenged = 1 };
        return GetProxyServerAddresses(targetUrl, options, out errorCode);
    }

    /// <summary>
    /// Yields null both on failure and when no proxy is named; errorCode tells the two apart, being
    /// 0 in the second case. A list such as "a:8080;b:8080" becomes two entries in the given order.
    /// </summary>
    public static string[]? GetProxyServerAddresses(string targetUrl, WINHTTP_AUTOPROXY_OPTIONS options, out int errorCode)
    {
        errorCode = 0;
        if (hSession == IntPtr.Zero) OpenWinHttpSession();
        WINHTTP_PROXY_INFO info = default;
        string[]? result = null;
        try
        {
            // The error code has to be fetched before the session is closed, because
            // WinHttpCloseHandle also records a last error and would overwrite it.
            if (!WinHttpGetProxyForUrl(hSession, targetUrl, ref options, out info))
                errorCode = Marshal.GetLastPInvokeError();
        }
        finally
        {
            CloseWinHttpSession();
        }
        var proxy = TakeString(info.Proxy);
        // Called only to free the bypass list; the returned text is not needed.
        TakeString(info.ProxyBypass);
        if (options.pReserved != IntPtr.Zero) GlobalFree(options.pReserved);
        if (!string.IsNullOrEmpty(proxy)) result = proxy.Split(';');
        return result;
    }

    public static void OpenWinHttpSession()
    {
        hSession = WinHttpOpen(SessionUserAgent, (int)WINHTTP_ACCESS_TYPES.WINHTTP_ACCESS_TYPE_NO_PROXY, IntPtr.Zero, IntPtr.Zero, 0);
    }

    public static void CloseWinHttpSession()
    {
        // The zero check makes a repeated close harmless, and zeroing the handle afterwards makes
        // the next lookup open a new session.
        if (hSession == IntPtr.Zero) return;
        WinHttpCloseHandle(hSession);
        hSession = IntPtr.Zero;
    }

    /// <summary>Copies a string WinHTTP allocated and frees the native copy.</summary>
    private static string? TakeString(IntPtr pointer)
    {
        if (pointer == IntPtr.Zero) return null;
        var text = Marshal.PtrToStringUni(pointer);
        GlobalFree(pointer);
        return text;
    }
}
