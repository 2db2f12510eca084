using Knockabout.Engine.Core;
using Knockabout.Game;

namespace Knockabout.Desktop;

internal static class Program
{
    private static int Main(string[] args) => Run(args);

    /// <summary>Runs the program; returns the exit status (0 fine, 1 failed, 2 bad command line).</summary>
    internal static int Run(IReadOnlyList<string> args, Action<Runtime>? registerScenes = null)
    {
        LaunchOptions options;
        try { options = CommandLine.Parse(args); }
        catch (UsageException e) { return UsageError(e.Message); }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage());
            return 0;
        }

        var runtime = new Runtime(options.Seed ?? Environment.TickCount);
        runtime.App.DataPath = DataFolder();
        (registerScenes ?? GameScenes.RegisterAll)(runtime);
        if (options.Quality is int quality) runtime.App.QualityLevel = quality;
        string scene = options.Scene ?? GameScenes.StartScene;
        if (!runtime.HasScene(scene))
            return UsageError($"unknown scene '{scene}' (known: {string.Join(", ", runtime.SceneNames.Order(StringComparer.Ordinal))})");

        var errors = new ErrorLog();
        runtime.ExceptionCaught += errors.Caught;
        var loop = new GameLoop(runtime, options, errors);
        int code = options.Headless ? loop.RunHeadless(scene) : loop.RunWindow(scene);
        if (code == 0 && options.SmokeSeconds != null && errors.Count > 0)
        {
            Console.Error.WriteLine($"smoke run failed: {errors.Count} exception(s) were caught (see above)");
            return 1;
        }
        return code;
    }

    private static int UsageError(string message)
    {
        Console.Error.WriteLine($"Knockabout: {message}");
        Console.Error.WriteLine();
        Console.Error.WriteLine(CommandLine.Usage());
        return 2;
    }

    /// <summary>Where saves go: $XDG_DATA_HOME/Knockabout, else ~/.local/share/Knockabout.</summary>
    private static string DataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Knockabout");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Knockabout");
    }
}

/// <summary>Prints caught exceptions to stderr with the component (or loop stage) they came from.</summary>
internal sealed class ErrorLog
{
    public int Count { get; private set; }

    public void Caught(Exception e, Component? source)
    {
        string where = source == null ? "engine" : $"{source.GetType().Name} on '{source.GameObject?.Name}'";
        Report(where, e);
    }

    public void Report(string where, Exception e)
    {
        Count++;
        // A faulty per-frame component would flood the terminal; the first ones say enough.
        if (Count <= 50) Console.Error.WriteLine($"[error] {where}: {e}");
        else if (Count == 51) Console.Error.WriteLine("[error] more exceptions follow; only the count is kept from here on");
    }
}
