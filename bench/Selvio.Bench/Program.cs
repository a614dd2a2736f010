using BenchmarkDotNet.Running;

// Run one benchmark class with: dotnet run -c Release --project bench/Selvio.Bench -- --filter '*Name*'
// The idle application's processor use: dotnet run -c Release --project bench/Selvio.Bench -- --idle-cpu [seconds]
if (args.Length > 0 && args[0] == "--idle-cpu") return IdleCpuMeasurement.Run(args);
// Mouth-to-ear latency of the voice chains on a virtual loopback: -- --voice-latency
if (args.Length > 0 && args[0] == "--voice-latency") return VoiceLatencyMeasurement.Run();
// Processor time of each voice thread in a call on a private sound server: -- --voice-cpu [seconds]
if (args.Length > 0 && args[0] == "--voice-cpu") return VoiceCpuMeasurement.Run(args);
// Intelligibility (STOI) of speech through each voice stage and the whole call: -- --voice-stoi
if (args.Length > 0 && args[0] == "--voice-stoi") return VoiceIntelligibilityMeasurement.Run();
// Processor use and latency of the capture path at 15 and 30 frames/s: -- --capture-cpu [seconds]
if (args.Length > 0 && args[0] == "--capture-cpu") return SelvioBenchvideo.CaptureCpuMeasurement.Run(args);
// The sender's processor time stage by stage, camera pipeline to local view: -- --capture-stages [seconds [bands]]
if (args.Length > 0 && args[0] == "--capture-stages") return SelvioBenchvideo.CaptureStagesMeasurement.Run(args);
// Capture-to-display latency and processor use of a real call of two to five clients on loopback: -- --call-latency [seconds] [--participants 2-5]
if (args.Length > 0 && args[0] == "--call-latency") return SelvioBenchvideo.CallLatencyMeasurement.Run(args);
// Our JPEG decodes against the platform's TurboJPEG, taking turns: -- --jpeg-ratio [rounds [bands]]
if (args.Length > 0 && args[0] == "--jpeg-ratio") return SelvioBenchvideo.JpegRatioMeasurement.Run(args);
// The relay against a bare Kestrel HTTPS relay at 1, 2, 4 and 8 calls, taking turns: -- --relay-ratio [frame bytes] [windows] [calls,...] [spread|aligned]
if (args.Length > 0 && args[0] == "--relay-ratio") return RelayRatioMeasurement.Run(args);
// Opening a notebook of 200 notes on the notes screen and scrolling it: -- --notes-list [rounds]
if (args.Length > 0 && args[0] == "--notes-list") return NotesListMeasurement.Run(args);
// The contacts screen with a company directory: -- --contacts-list [sizes...]
if (args.Length > 0 && args[0] == "--contacts-list") return ContactsListMeasurement.Run(args);
// The field report: note creation from the view and a notebook's export: -- --report-export [notes]
if (args.Length > 0 && args[0] == "--report-export") return SelvioBenchnotes.ReportExportMeasurement.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
