using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Audio.Pulse;

/// <summary>A device of the sound server: the name it is opened by and the text a person reads.</summary>
public readonly record struct AudioDeviceInfo(string Name, string Description);

/// <summary>
/// The sound server's sources (microphones) and sinks (outputs), asked through the client library's
/// introspection on a private main loop. No server or no library gives an empty list: the caller then
/// offers the default device only.
/// </summary>
public static unsafe partial class PulseDevices
{
    const string Library = "libpulse.so.0";

    const int ContextReady = 4, ContextFailed = 5, ContextTerminated = 6;
    const int OperationRunning = 0;
    const int NoAutospawn = 1;

    /// <summary>How long a listing may wait for the server before it gives up.</summary>
    public static TimeSpan Patience { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The capture sources, without the monitors of the outputs.</summary>
    /// <param name="server">A server address, or null for the one the environment names (as the streams use).</param>
    public static IReadOnlyList<AudioDeviceInfo> Sources(string? server = null) =>
        List(sinks: false, server).Where(d => !d.Name.EndsWith(".monitor", StringComparison.Ordinal)).ToArray();

    public static IReadOnlyList<AudioDeviceInfo> Sinks(string? server = null) => List(sinks: true, server);

    static List<AudioDeviceInfo> List(bool sinks, string? server)
    {
        var found = new List<AudioDeviceInfo>();
        try
        {
            Collect(sinks, server, found);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No sound server client on this machine: nothing to list.
        }
        return found;
    }

    static void Collect(bool sinks, string? server, List<AudioDeviceInfo> found)
    {
        IntPtr loop = pa_mainloop_new();
        if (loop == IntPtr.Zero) return;
        IntPtr context = IntPtr.Zero;
        var handle = GCHandle.Alloc(found);
        try
        {
            context = pa_context_new(pa_mainloop_get_api(loop), "Selvio device list");
            if (context == IntPtr.Zero || pa_context_connect(context, server, NoAutospawn, IntPtr.Zero) < 0) return;
            var deadline = DateTime.UtcNow + Patience;
            while (true)
            {
                int state = pa_context_get_state(context);
                if (state == ContextReady) break;
                if (state is ContextFailed or ContextTerminated || !Step(loop, deadline)) return;
            }
            IntPtr operation = sinks
                ? pa_context_get_sink_info_list(context, &OnDevice, GCHandle.ToIntPtr(handle))
                : pa_context_get_source_info_list(context, &OnDevice, GCHandle.ToIntPtr(handle));
            if (operation == IntPtr.Zero) return;
            while (pa_operation_get_state(operation) == OperationRunning && Step(loop, deadline)) { }
            pa_operation_unref(operation);
        }
        finally
        {
            if (context != IntPtr.Zero)
            {
                pa_context_disconnect(context);
                pa_context_unref(context);
            }
            pa_mainloop_free(loop);
            handle.Free();
        }
    }

    /// <summary>One turn of the loop without blocking; false once the deadline has passed.</summary>
    static bool Step(IntPtr loop, DateTime deadline)
    {
        if (pa_mainloop_iterate(loop, 0, out _) < 0) return false;
        if (DateTime.UtcNow > deadline) return false;
        Thread.Sleep(1);
        return true;
    }

    // The source and sink records both begin with: const char *name; uint32_t index; const char *description.
    [StructLayout(LayoutKind.Sequential)]
    struct DeviceHead
    {
        public IntPtr name;
        public uint index;
        public IntPtr description;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnDevice(IntPtr context, DeviceHead* info, int eol, IntPtr userdata)
    {
        if (eol != 0 || info == null) return;
        var list = (List<AudioDeviceInfo>)GCHandle.FromIntPtr(userdata).Target!;
        string name = Marshal.PtrToStringUTF8(info->name) ?? "";
        string description = Marshal.PtrToStringUTF8(info->description) ?? name;
        if (name.Length > 0) list.Add(new AudioDeviceInfo(name, description));
    }

    [LibraryImport(Library)]
    private static partial IntPtr pa_mainloop_new();

    [LibraryImport(Library)]
    private static partial IntPtr pa_mainloop_get_api(IntPtr loop);

    [LibraryImport(Library)]
    private static partial int pa_mainloop_iterate(IntPtr loop, int block, out int retval);

    [LibraryImport(Library)]
    private static partial void pa_mainloop_free(IntPtr loop);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr pa_context_new(IntPtr api, string name);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int pa_context_connect(IntPtr context, string? server, int flags, IntPtr spawnApi);

    [LibraryImport(Library)]
    private static partial int pa_context_get_state(IntPtr context);

    [LibraryImport(Library)]
    private static partial void pa_context_disconnect(IntPtr context);

    [LibraryImport(Library)]
    private static partial void pa_context_unref(IntPtr context);

    [LibraryImport(Library)]
    private static partial IntPtr pa_context_get_source_info_list(IntPtr context, delegate* unmanaged[Cdecl]<IntPtr, DeviceHead*, int, IntPtr, void> callback, IntPtr userdata);

    [LibraryImport(Library)]
    private static partial IntPtr pa_context_get_sink_info_list(IntPtr context, delegate* unmanaged[Cdecl]<IntPtr, DeviceHead*, int, IntPtr, void> callback, IntPtr userdata);

    [LibraryImport(Library)]
    private static partial int pa_operation_get_state(IntPtr operation);

    [LibraryImport(Library)]
    private static partial void pa_operation_unref(IntPtr operation);
}
