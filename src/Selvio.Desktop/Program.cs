namespace SelvioDesktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var configuration = SelvioApp.Prepare(args, out var error);
        if (configuration == null)
        {
            Console.Error.WriteLine("selvio: " + error);
            return 2;
        }
        return SelvioApp.RunHeadless(configuration);
    }
}
