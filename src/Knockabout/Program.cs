namespace Knockabout.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Knockabout: the window program is being built.");
        return 0;
    }
}
