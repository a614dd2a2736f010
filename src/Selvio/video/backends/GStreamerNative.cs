/*
 * Binds the native calls that build a camera pipeline, run it and read its frames, with objects
 * held as raw pointers. The usual path runs from gst_init_check through making, adding and linking
 * elements to gst_element_set_state, then polls the bus for errors and the app sink for samples. A
 * sample leads to its caps and its buffer, whose bytes are readable between map and unmap. Nothing
 * here tracks references, so the caller must release what each call hands over, with the function
 * that fits its kind.
 */
using System.Runtime.InteropServices;

/// <summary>
/// The GStreamer 1.0, app-sink, GObject and GLib functions the camera-pipeline backend calls, bound by soname.
/// Properties are set through GValues (g_object_set_property), never through the variadic g_object_set.
/// </summary>
internal static unsafe partial class GStreamerNative
{
    /// <summary>
    /// The libraries are loaded when a function is first called, so a missing one shows up there as
    /// a DllNotFoundException.
    /// </summary>
    public const string Gst = "libgstreamer-1.0.so.0", GstApp = "libgstapp-1.0.so.0", GObject = "libgobject-2.0.so.0", GLib = "libglib-2.0.so.0";

    public const int GST_STATE_NULL = 1, GST_STATE_PAUSED = 3, GST_STATE_PLAYING = 4;
    /// <summary>
    /// Other results exist, such as asynchronous and no-preroll, which live sources give, so a
    /// result other than SUCCESS is not by itself a failure.
    /// </summary>
    public const int GST_STATE_CHANGE_FAILURE = 0, GST_STATE_CHANGE_SUCCESS = 1;
    /// <summary>
    /// Message types are bits and can be combined for gst_bus_pop_filtered: 1 | 2 = 3 waits for
    /// either.
    /// </summary>
    public const int GST_MESSAGE_EOS = 1, GST_MESSAGE_ERROR = 2;
    public const int GST_MAP_READ = 1;
    /// <summary>
    /// Zero means success here, whereas zero from a state change means failure.
    /// </summary>
    public const int GST_PAD_LINK_OK = 0;

    // Fundamental GTypes (G_TYPE_MAKE_FUNDAMENTAL(n) = n << 2).
    public const nuint G_TYPE_CHAR = 12, G_TYPE_UCHAR = 16, G_TYPE_BOOLEAN = 20, G_TYPE_INT = 24, G_TYPE_UINT = 28, G_TYPE_LONG = 32,
        G_TYPE_ULONG = 36, G_TYPE_INT64 = 40, G_TYPE_UINT64 = 44, G_TYPE_FLOAT = 56, G_TYPE_DOUBLE = 60, G_TYPE_STRING = 64;

    /// <summary>GValue: the type, then two 8-byte data words.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct GValue
    {
        /// <summary>
        /// Must be zero before g_value_init, so start from a default value.
        /// </summary>
        public nuint g_type;
        public ulong data0, data1;
    }

    /// <summary>GstMapInfo: memory, flags, data, size, maxsize, user data[4], reserved[4].</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct GstMapInfo
    {
        public nint memory;
        public int flags;
        public nint data;
        public nuint size;
        public nuint maxsize;
        /// <summary>
        /// These tails keep the struct at its full native size, 104 bytes on 64-bit; gst_buffer_map
        /// writes through the pointer and would overrun a shorter one.
        /// </summary>
        public fixed long user_data[4];
        public fixed long reserved[4];
    }

    /// <summary>GParamSpec's head: instance class, name, flags, value type.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct GParamSpecHead
    {
        public nint g_class;
        public nint name;
        public int flags;
        /// <summary>
        /// Sits at offset 24 on 64-bit, after 4 bytes of padding behind flags. The native struct
        /// goes on, but it is only read through a pointer, so the head suffices.
        /// </summary>
        public nuint value_type;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct GError
    {
        public uint domain;
        public int code;
        /// <summary>
        /// Owned by the error: copy the text before g_error_free.
        /// </summary>
        public nint message;
    }

    [LibraryImport(Gst)][return: MarshalAs(UnmanagedType.I4)] public static partial bool gst_init_check(nint argc, nint argv, out nint error);
    /// <summary>
    /// Returns 0 when no such factory is installed. The new element's reference is floating, and
    /// gst_bin_add takes it over.
    /// </summary>
    [LibraryImport(Gst, StringMarshalling = StringMarshalling.Utf8)] public static partial nint gst_element_factory_make(string factoryname, string? name);
    [LibraryImport(Gst)] public static partial nint gst_pipeline_new([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [LibraryImport(Gst)][return: MarshalAs(UnmanagedType.I4)] public static partial bool gst_bin_add(nint bin, nint element);
    /// <summary>
    /// Drops the bin's reference, which may destroy the element.
    /// </summary>
    [LibraryImport(Gst)][return: MarshalAs(UnmanagedType.I4)] public static partial bool gst_bin_remove(nint bin, nint element);
    [LibraryImport(Gst)][return: MarshalAs(UnmanagedType.I4)] public static partial bool gst_element_link(nint src, nint dest);
    [LibraryImport(Gst)] public static partial nint gst_element_get_static_pad(nint element, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    /// <summary>
    /// Returns 0 until caps are negotiated; otherwise a reference to release with
    /// gst_mini_object_unref.
    /// </summary>
    [LibraryImport(Gst)] public static partial nint gst_pad_get_current_caps(nint pad);
    [LibraryImport(Gst)] public static partial int gst_pad_link(nint srcpad, nint sinkpad);
    [LibraryImport(Gst)] public static partial nint gst_caps_get_structure(nint caps, uint index);
    /// <summary>
    /// The name belongs to the structure, hence a raw pointer: marshalling it as a string would
    /// free it.
    /// </summary>
    [LibraryImport(Gst)] public static partial nint gst_structure_get_name(nint structure);
    [LibraryImport(Gst)][return: MarshalAs(UnmanagedType.I4)] public static partial bool gst_structure_get_int(nint structure, [MarshalAs(UnmanagedType.LPUTF8Str)] string fieldname, out int value);
    [LibraryImport(Gst, StringMarshalling = StringMarshalling.Utf8)] public static partial void gst_util_set_object_arg(nint obj, string name, string value);
    [LibraryImport(Gst)] public static partial int gst_element_set_state(nint element, int state);
    [LibraryImport(Gst)] public static partial nint gst_element_get_bus(nint element);
    /// <summary>
    /// Returns at once, with 0 when nothing matches, and discards the non-matching messages it
    /// passes.
    /// </summary>
    [LibraryImport(Gst)] public static partial nint gst_bus_pop_filtered(nint bus, int types);
    [LibraryImport(Gst)] public static partial nint gst_message_get_structure(nint message);
    /// <summary>
    /// The caller frees gerror with g_error_free and debug with g_free.
    /// </summary>
    [LibraryImport(Gst)] public static partial void gst_message_parse_error(nint message, out nint gerror, out nint debug);
    [LibraryImport(Gst)] public static partial nint gst_sample_get_caps(nint sample);
    /// <summary>
    /// Borrowed from the sample, like its caps: valid only while the sample is held.
    /// </summary>
    [LibraryImport(Gst)] public static partial nint gst_sample_get_buffer(nint sample);
    [LibraryImport(Gst)] public static partial nuint gst_buffer_get_size(nint buffer);
    /// <summary>
    /// Unmap only after this returned true, with the same info; its data pointer is dead
    /// afterwards.
    /// </summary>
    [LibraryImport(Gst)][return: MarshalAs(UnmanagedType.I4)] public static partial bool gst_buffer_map(nint buffer, GstMapInfo* info, int flags);
    [LibraryImport(Gst)] public static partial void gst_buffer_unmap(nint buffer, GstMapInfo* info);
    [LibraryImport(Gst)] public static partial void gst_object_unref(nint obj);
    /// <summary>
    /// For caps, messages and samples; elements, pads and buses take gst_object_unref.
    /// </summary>
    [LibraryImport(Gst)] public static partial void gst_mini_object_unref(nint obj);

    [LibraryImport(GstApp)] public static partial void gst_app_sink_set_max_buffers(nint appsink, uint max);
    /// <summary>
    /// With drop on, a full queue loses its oldest buffer instead of blocking the pipeline.
    /// </summary>
    [LibraryImport(GstApp)] public static partial void gst_app_sink_set_drop(nint appsink, [MarshalAs(UnmanagedType.I4)] bool drop);
    /// <summary>
    /// The timeout is in nanoseconds, so 1 ms is 1,000,000. Returns 0 on timeout or end of stream.
    /// </summary>
    [LibraryImport(GstApp)] public static partial nint gst_app_sink_try_pull_sample(nint appsink, ulong timeout);

    [LibraryImport(GObject)] public static partial nint g_object_class_find_property(nint oclass, [MarshalAs(UnmanagedType.LPUTF8Str)] string property_name);
    [LibraryImport(GObject)] public static partial void g_object_set_property(nint obj, [MarshalAs(UnmanagedType.LPUTF8Str)] string property_name, GValue* value);
    [LibraryImport(GObject)] public static partial GValue* g_value_init(GValue* value, nuint g_type);
    [LibraryImport(GObject)] public static partial void g_value_unset(GValue* value);
    /// <summary>
    /// Reduces a derived type, such as a particular enum, to its fundamental one, for comparison
    /// with the G_TYPE constants.
    /// </summary>
    [LibraryImport(GObject)] public static partial nuint g_type_fundamental(nuint type_id);
    [LibraryImport(GObject)] public static partial void g_value_set_schar(GValue* value, sbyte v);
    [LibraryImport(GObject)] public static partial void g_value_set_uchar(GValue* value, byte v);
    [LibraryImport(GObject)] public static partial void g_value_set_boolean(GValue* value, int v);
    [LibraryImport(GObject)] public static partial void g_value_set_int(GValue* value, int v);
    [LibraryImport(GObject)] public static partial void g_value_set_uint(GValue* value, uint v);
    [LibraryImport(GObject)] public static partial void g_value_set_long(GValue* value, nint v);
    [LibraryImport(GObject)] public static partial void g_value_set_ulong(GValue* value, nuint v);
    [LibraryImport(GObject)] public static partial void g_value_set_int64(GValue* value, long v);
    [LibraryImport(GObject)] public static partial void g_value_set_uint64(GValue* value, ulong v);
    [LibraryImport(GObject)] public static partial void g_value_set_float(GValue* value, float v);
    [LibraryImport(GObject)] public static partial void g_value_set_double(GValue* value, double v);
    /// <summary>
    /// Copies the text, so the marshalled temporary may go; g_value_unset frees the copy.
    /// </summary>
    [LibraryImport(GObject)] public static partial void g_value_set_string(GValue* value, [MarshalAs(UnmanagedType.LPUTF8Str)] string v);
    /// <summary>
    /// The handler runs on the thread that emits the signal, and no managed exception may escape
    /// it.
    /// </summary>
    [LibraryImport(GObject)]
    public static partial nuint g_signal_connect_data(nint instance, [MarshalAs(UnmanagedType.LPUTF8Str)] string detailed_signal,
        delegate* unmanaged<nint, nint, nint, void> handler, nint data, nint destroy_data, int connect_flags);

    [LibraryImport(GLib)] public static partial void g_error_free(nint error);
    [LibraryImport(GLib)] public static partial void g_free(nint mem);

    /// <summary>The value type of an object's property, or 0 when the object has no such property.</summary>
    public static nuint PropertyType(nint obj, string name)
    {
        // G_OBJECT_GET_CLASS: the first word of a GTypeInstance is its class.
        nint klass = *(nint*)obj;
        // The spec belongs to the class and is not released. obj was already dereferenced, so it
        // must be a live, non-zero instance.
        nint spec = g_object_class_find_property(klass, name);
        return spec == 0 ? 0 : ((GParamSpecHead*)spec)->value_type;
    }
}
