using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Audio.Pulse;

/// <summary>A device of the sound server: the name it is opened by and the text a person reads.</summary>
public readonly record struct AudioDeviceInfo(string Name, string Description)
{
    /// <summary>The rate and channel count the device works at; 0 when not known.</summary>
    public int Rate { get; init; }

    public int Channels { get; init; }
}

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

    /// <summary>
    /// The rate and channel count a source records at (null: the server's default source), so a reader can ask
    /// for exactly that and spare the server a conversion; null when the server or the source cannot be asked.
    /// </summary>
    public static (int rate, int channels)? SourceFormat(string? source, string? server = null)
    {
        var found = new List<AudioDeviceInfo>();
        try
        {
            Collect(sinks: false, server, found, source ?? "@DEFAULT_SOURCE@");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return found.Count == 1 && found[0].Rate > 0 && found[0].Channels > 0 ? (found[0].Rate, found[0].Channels) : null;
    }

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

    /// <param name="byName">One source by this name instead of the whole list.</param>
    static void Collect(bool sinks, string? server, List<AudioDeviceInfo> found, string? byName = null)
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
            IntPtr operation = byName != null
                ? pa_context_get_source_info_by_name(context, byName, &OnDevice, GCHandle.ToIntPtr(handle))
                : sinks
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

    // The source and sink records both begin with: const char *name; uint32_t index; const char *description;
    // pa_sample_spec { pa_sample_format_t format; uint32_t rate; uint8_t channels; }.
    [StructLayout(LayoutKind.Sequential)]
    struct DeviceHead
    {
        public IntPtr name;
        public uint index;
        public IntPtr description;
        public int format;
        public uint rate;
        public byte channels;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnDevice(IntPtr context, DeviceHead* info, int eol, IntPtr userdata)
    {
        if (eol != 0 || info == null) return;
        var list = (List<AudioDeviceInfo>)GCHandle.FromIntPtr(userdata).Target!;
        string name = Marshal.PtrToStringUTF8(info->name) ?? "";
        string description = Marshal.PtrToStringUTF8(info->description) ?? name;
        if (name.Length > 0) list.Add(new AudioDeviceInfo(name, description) { Rate = (int)info->rate, Channels = info->channels });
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

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr pa_context_get_source_info_by_name(IntPtr context, string name, delegate* unmanaged[Cdecl]<IntPtr, DeviceHead*, int, IntPtr, void> callback, IntPtr userdata);

    [LibraryImport(Library)]
    private static partial int pa_operation_get_state(IntPtr operation);

    [LibraryImport(Library)]
    private static partial void pa_operation_unref(IntPtr operation);
}
