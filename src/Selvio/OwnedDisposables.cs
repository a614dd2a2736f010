using System.Diagnostics.CodeAnalysis;

// Types that own disposable fields without being disposable themselves, each with why its owner never disposes it.
// New code is held to the rule; these stand as they are.

[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:WavWriter", Justification = "Its file is closed by its stop path, which the capture calls when the writing ends.")]
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:ClientNoteDB", Justification = "Made once and held for the process's run; what it owns ends with the process.")]
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:FieldnoteExporter", Justification = "A component's lifetime is the scene's: what it owns goes when OnDestroy runs or the process ends, never through a Dispose the scene does not call.")]
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:QOVHTTPClientRequest", Justification = "A request is polled to its end by a routine; its cancellation source is cancelled, and then left to the collector, as the request object is.")]
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:ContextUploadChannel", Justification = "Its memory stream holds only managed memory: disposing it would release nothing.")]
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:SetImage", Justification = "Its memory stream holds only managed memory: disposing it would release nothing.")]
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:QOV.HTTPStreamerBase", Justification = "Its cancellation source is cancelled when the transfer ends and left to the collector; it starts no timer to release.")]
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:QOV.HTTPUploadStreamer", Justification = "Its body is the content of its request, which the request's sending disposes.")]
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:QOV.MediaPool`1", Justification = "Made once and held for the process's run; what it owns ends with the process.")]
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:CameraCapture", Justification = "A component's lifetime is the scene's: what it owns goes when OnDestroy runs or the process ends, never through a Dispose the scene does not call.")]
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:DesktopScreenFeed", Justification = "A component's lifetime is the scene's: what it owns goes when OnDestroy runs or the process ends, never through a Dispose the scene does not call.")]
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:MatroskaContainer", Justification = "Its file is closed when the recording is finished or abandoned.")]
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:VideoRecorder", Justification = "A component's lifetime is the scene's: what it owns goes when OnDestroy runs or the process ends, never through a Dispose the scene does not call.")]
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:BandCrew.Helper", Justification = "A helper's signal lives as long as its thread, which the crew's Dispose ends.")]
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:ImageEncoderDecoder", Justification = "A component's lifetime is the scene's: what it owns goes when OnDestroy runs or the process ends, never through a Dispose the scene does not call.")]
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:PointingMagnifyingGlass", Justification = "A component's lifetime is the scene's: what it owns goes when OnDestroy runs or the process ends, never through a Dispose the scene does not call.")]
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:WorkspaceRenderer", Justification = "A component's lifetime is the scene's: what it owns goes when OnDestroy runs or the process ends, never through a Dispose the scene does not call.")]
