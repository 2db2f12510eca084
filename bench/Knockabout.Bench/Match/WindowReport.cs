namespace Knockabout.Bench.Match;

internal static class WindowReport
{
    public static void Run(List<int> stages, int seed, int? quality, int frames) { }
}
