using BenchmarkDotNet.Running;

// Run one benchmark class with: dotnet run -c Release --project bench/Selvio.Bench -- --filter '*Name*'
// The idle application's processor use: dotnet run -c Release --project bench/Selvio.Bench -- --idle-cpu [seconds]
if (args.Length > 0 && args[0] == "--idle-cpu") return IdleCpuMeasurement.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
