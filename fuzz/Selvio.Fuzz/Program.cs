using SharpFuzz;
using SelvioFuzz;

// Usage: Selvio.Fuzz TARGET              run under afl-fuzz (input from the fuzzer)
//        Selvio.Fuzz TARGET FILE...      run the given inputs once each and report findings
//        Selvio.Fuzz --seeds TARGET DIR  write the target's seed inputs into DIR (and its dictionary beside DIR)
if (args.Length == 3 && args[0] == "--seeds")
{
    Directory.CreateDirectory(args[2]);
    var seeds = FuzzSeeds.For(args[1]);
    for (int i = 0; i < seeds.Count; i++) File.WriteAllBytes(Path.Combine(args[2], $"seed-{i}"), seeds[i]);
    var tokens = FuzzSeeds.Tokens(args[1]);
    if (tokens.Count > 0)
        File.WriteAllLines(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(args[2]))!, args[1] + ".dict"),
            tokens.Select((t, i) => $"t{i}=\"{t.Replace("\\", "\\\\").Replace("\"", "\\\"")}\""));
    return 0;
}
if (args.Length == 0 || !FuzzTargets.Names.Contains(args[0]))
{
    Console.Error.WriteLine("usage: Selvio.Fuzz TARGET [FILE...]; targets: " + string.Join(", ", FuzzTargets.Names));
    return 2;
}
var target = args[0];
if (args.Length > 1)
{
    int findings = 0;
    foreach (var file in args.Skip(1))
    {
        try
        {
            FuzzTargets.Run(target, File.ReadAllBytes(file), FuzzTargets.ReplayLimit);
        }
        catch (FuzzFindingException e)
        {
            findings++;
            Console.WriteLine(file + ": " + e.Message);
            Console.WriteLine(e.InnerException?.StackTrace);
        }
    }
    return findings == 0 ? 0 : 1;
}
Fuzzer.OutOfProcess.Run(stream =>
{
    using var copy = new MemoryStream();
    stream.CopyTo(copy);
    FuzzTargets.Run(target, copy.ToArray());
});
return 0;
