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
// Capture-to-display latency and processor use of a real call of two clients on loopback: -- --call-latency [seconds]
if (args.Length > 0 && args[0] == "--call-latency") return SelvioBenchvideo.CallLatencyMeasurement.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
