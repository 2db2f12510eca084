using Knockabout.Engine.Ads;
using Knockabout.Engine.Core;
using Knockabout.Engine.Services;
using Knockabout.Game;
using Knockabout.Game.Content;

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
        runtime.App.DataPath = options.DataDir ?? DataFolder();
        using var store = InstallServices(runtime, options);
        (registerScenes ?? GameScenes.RegisterAll)(runtime);
        if (options.Quality is int quality) runtime.App.QualityLevel = quality;
        string scene = options.Scene ?? GameScenes.StartScene;
        if (options.Mode != null || options.Stage != null)
            scene = Game.Content.QuickStart.Register(runtime, options.Mode ?? 2, options.Stage ?? 1);
        if (!runtime.HasScene(scene))
            return UsageError($"unknown scene '{scene}' (known: {string.Join(", ", runtime.SceneNames.Order(StringComparer.Ordinal))})");

        var errors = new ErrorLog();
        runtime.ExceptionCaught += errors.Caught;
        var recorder = options.ReportPath != null || options.MomentsDir != null ? Game.Match.MatchRecorder.Install(runtime) : null;
        if (options.Autoplay) Game.Match.AutoPlayer.Install(runtime);
        var loop = new GameLoop(runtime, options, errors);
        if (recorder != null && options.MomentsDir != null) recorder.Moment += loop.OnMoment;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        int code = options.Headless ? loop.RunHeadless(scene) : loop.RunWindow(scene);
        if (recorder != null && options.ReportPath != null)
        {
            var report = MatchReport.From(recorder, runtime, options.Seed, wall.Elapsed.TotalSeconds, errors.Count);
            try { MatchReport.Write(report, options.ReportPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Knockabout: cannot write the report '{options.ReportPath}': {e.Message}");
                if (code == 0) code = 1;
            }
        }
        if (code == 0 && options.SmokeSeconds != null && errors.Count > 0)
        {
            Console.Error.WriteLine($"smoke run failed: {errors.Count} exception(s) were caught (see above)");
            return 1;
        }
        return code;
    }

    /// <summary>
    /// The platform services the game finds through the loop: the saved-progress store and the
    /// stand-in video service. Headless runs keep progress in memory unless a folder is named.
    /// </summary>
    private static IDisposable? InstallServices(Runtime runtime, LaunchOptions options)
    {
        FilePreferenceStore? file = null;
        if (options.Headless && options.DataDir == null)
            runtime.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        else
        {
            try
            {
                file = new FilePreferenceStore(runtime.App.DataPath, m => Console.Error.WriteLine($"[save] {m}"));
                runtime.SetService<IPreferenceStore>(file);
                if (file.RecoveryMessage is { } message) runtime.SetService(new StartupNotice(message));
            }
            catch (Exception e)
            {
                // A read-only or missing home folder must not keep anyone from playing.
                Console.Error.WriteLine($"[save] cannot keep progress in '{runtime.App.DataPath}' ({e.Message}); this session's progress is kept in memory only");
                runtime.SetService<IPreferenceStore>(new MemoryPreferenceStore());
                runtime.SetService(new StartupNotice("Progress cannot be saved on this computer; it lasts until you quit."));
            }
        }
        var mode = options.Ads != null
            ? LocalAdService.ModeFromSettings(new[] { "--ads", options.Ads }, null)
            : LocalAdService.ModeFromSettings(Array.Empty<string>(), Environment.GetEnvironmentVariable("KNOCKABOUT_ADS"));
        LocalAdService.Install(runtime, new LocalAdService(mode,
            new[] { "video", "rewardedVideo", "freeGems", "revive", "doubleReward", "heal" },
            m => Console.WriteLine($"[ads] {m}")));
        return file;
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
