namespace SelvioDesktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--host-demo")) return HostDemo.Run(args);
        var configuration = SelvioApp.Prepare(args, out var error);
        if (configuration == null)
        {
            Console.Error.WriteLine("selvio: " + error);
            return 2;
        }
        return SelvioApp.RunHeadless(configuration);
    }
}
