using Knockabout.Engine.Ads;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Services;
using Knockabout.Game;
using Knockabout.Game.Content;
using Knockabout.Game.Match;

namespace Knockabout.Desktop;

internal static class Program
{
    private static int Main(string[] args) => Run(args);

    /// <summary>Runs the program; returns the exit status (0 fine, 1 failed, 2 bad command line, 128 + n after signal n).</summary>
    internal static int Run(IReadOnlyList<string> args, Action<Runtime>? registerScenes = null)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
            if (!options.Help) CommandLine.CheckOutputs(options);
        }
        catch (UsageException e) { return UsageError(e.Message); }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage());
            return 0;
        }

        // The game's sounds are made in code (or read back from the last run of this build); that
        // runs while the window opens and the game starts.
        Game.Content.Sounds.SoundBank.CacheFolder = CacheFolder();
        Game.Content.Sounds.SoundBank.PrepareInBackground();
        if (options.ReplayPath != null) return RunReplay(options);

        var runtime = new Runtime(options.Seed ?? Environment.TickCount);
        runtime.App.DataPath = options.DataDir ?? DataFolder();
        // The catalog is read once, here, so an unusable one stops the program before anything is saved.
        var catalog = Game.Data.CatalogLoader.LoadDefault();
        if (catalog.Fatal != null)
        {
            Console.Error.WriteLine($"Knockabout: cannot start: {catalog.Fatal}");
            if (options.Headless) return 1;
        }
        runtime.SetService(catalog);
        using var store = InstallServices(runtime, options);

        // A shutdown, Ctrl+C or a closed terminal: what is pending is written at once, then the loop ends
        // in order. Should it not end within a few seconds, the process exits anyway, saves written.
        Timer? watchdog = null;
        using var signals = ShutdownSignals.Install(signal =>
        {
            store?.Flush(TimeSpan.FromMilliseconds(100));
            watchdog ??= new Timer(_ =>
            {
                store?.Flush(TimeSpan.FromMilliseconds(100));
                Environment.Exit(128 + SignalNumber(signal));
            }, null, TimeSpan.FromSeconds(5), Timeout.InfiniteTimeSpan);
        });

        (registerScenes ?? GameScenes.RegisterAll)(runtime);
        if (options.Quality is int quality) runtime.App.QualityOverride = quality;
        string scene = options.Scene ?? GameScenes.StartScene;
        if (options.Mode != null || options.Stage != null)
            scene = Game.Content.QuickStart.Register(runtime, options.Mode ?? 2, options.Stage ?? 1);
        if (!runtime.HasScene(scene))
            return UsageError($"unknown scene '{scene}' (known: {string.Join(", ", runtime.SceneNames.Order(StringComparer.Ordinal))})");
        // The start scene tells the player what is wrong with the catalog, and goes no further.
        if (catalog.Fatal != null && runtime.HasScene(GameScenes.StartScene)) scene = GameScenes.StartScene;
        if (options.Gear != null)
        {
            if (options.Gear.Index is int index && catalog.Fatal == null && index >= catalog.Weapons.Count)
                return UsageError($"--gear {index} is not a catalog weapon (the catalog has weapons 0 to {catalog.Weapons.Count - 1})");
            runtime.SetService(options.Gear);
        }

        var errors = new ErrorLog();
        runtime.ExceptionCaught += errors.Caught;
        var recorder = options.ReportPath != null || options.MomentsDir != null ? Game.Match.MatchRecorder.Install(runtime) : null;
        if (options.Autoplay) Game.Match.AutoPlayer.Install(runtime);
        var replays = InstallReplays(runtime, options, keepsFiles: store != null);
        var loop = new GameLoop(runtime, options, errors, () => signals.Received != null);
        if (recorder != null && options.MomentsDir != null) recorder.Moment += loop.OnMoment;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        int code = options.Headless ? loop.RunHeadless(scene) : loop.RunWindow(scene);
        // A match still running when the program ends is kept as it stands.
        replays.Finish(ReplayEnd.Exited);
        if (options.RecordPath != null && replays.LastSaved != null) Console.WriteLine($"replay saved: {replays.LastSaved}");
        store?.Flush(TimeSpan.FromMilliseconds(100));
        code = WriteReport(options, recorder, runtime, options.Seed, wall, errors, code);
        if (signals.Received != null) return signals.ExitCode;
        return SmokeResult(options, errors, code);
    }

    /// <summary>
    /// Every match is recorded: into replays/ beside the save when progress is kept in a folder, and into
    /// the --record file when one is named (headless runs without --data keep no other).
    /// </summary>
    private static ReplayRecorder InstallReplays(Runtime runtime, LaunchOptions options, bool keepsFiles)
    {
        string? folder = keepsFiles ? Path.Combine(runtime.App.DataPath, ReplayLibrary.FolderName) : null;
        var library = new ReplayLibrary(folder, options.RecordPath, m => Console.Error.WriteLine($"[replay] {m}"));
        return ReplayRecorder.Install(runtime, library);
    }

    /// <summary>Plays a recorded match: headless (its report with --report) or in the window's replay viewer.</summary>
    private static int RunReplay(LaunchOptions options)
    {
        var errors = new ErrorLog();
        MatchRecorder? recorder = null;
        ReplaySession session;
        try
        {
            session = ReplaySession.Open(options.ReplayPath!, rt =>
            {
                rt.ExceptionCaught += errors.Caught;
                if (options.ReportPath != null || !options.Headless) recorder = MatchRecorder.Install(rt);
                if (options.Quality is int quality) rt.App.QualityLevel = quality;
            });
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine($"Knockabout: {e.Message}");
            return 1;
        }
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var loop = new GameLoop(session.Runtime, options, errors, () => false);
        int code = options.Headless ? loop.RunReplayHeadless(session) : loop.RunReplayWindow(session);
        code = WriteReport(options, recorder, session.Runtime, session.Replay.Start.Random.Seed, wall, errors, code);
        return SmokeResult(options, errors, code);
    }

    private static int WriteReport(LaunchOptions options, MatchRecorder? recorder, Runtime runtime, int? seed, System.Diagnostics.Stopwatch wall, ErrorLog errors, int code)
    {
        if (recorder == null || options.ReportPath == null) return code;
        var report = MatchReport.From(recorder, runtime, seed, wall.Elapsed.TotalSeconds, errors.Count);
        try { MatchReport.Write(report, options.ReportPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Knockabout: cannot write the report '{options.ReportPath}': {OutputPaths.Reason(e)}");
            if (code == 0) code = 1;
        }
        return code;
    }

    private static int SmokeResult(LaunchOptions options, ErrorLog errors, int code)
    {
        if (code == 0 && options.SmokeSeconds != null && errors.Count > 0)
        {
            Console.Error.WriteLine($"smoke run failed: {errors.Count} exception(s) were caught (see above)");
            return 1;
        }
        return code;
    }

    private static int SignalNumber(System.Runtime.InteropServices.PosixSignal signal) => signal switch
    {
        System.Runtime.InteropServices.PosixSignal.SIGHUP => 1,
        System.Runtime.InteropServices.PosixSignal.SIGINT => 2,
        System.Runtime.InteropServices.PosixSignal.SIGQUIT => 3,
        _ => 15,
    };

    /// <summary>
    /// The platform services the game finds through the loop: the saved-progress store and the
    /// stand-in video service. Headless runs keep progress in memory unless a folder is named.
    /// </summary>
    private static FilePreferenceStore? InstallServices(Runtime runtime, LaunchOptions options)
    {
        FilePreferenceStore? file = null;
        if (options.Headless && options.DataDir == null)
            runtime.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        else
        {
            try
            {
                // What opening it repaired is told by the game data, which shows it with its own findings.
                file = new FilePreferenceStore(runtime.App.DataPath, m => Console.Error.WriteLine($"[save] {m}"));
                runtime.SetService<IPreferenceStore>(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // A read-only or missing home folder must not keep anyone from playing.
                Console.Error.WriteLine($"[save] cannot keep progress in '{runtime.App.DataPath}' ({OutputPaths.Reason(e)}); this session's progress is kept in memory only");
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

    // One line: what is wrong and where to look; the whole option list is behind --help.
    private static int UsageError(string message)
    {
        Console.Error.WriteLine($"Knockabout: {message} (--help lists the options)");
        return 2;
    }

    /// <summary>Where saves go: $XDG_DATA_HOME/Knockabout, else ~/.local/share/Knockabout.</summary>
    // Made again when lost: kept apart from the saved progress (and from a --data folder, so that
    // runs with a folder of their own still share it).
    private static string? CacheFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Knockabout");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "Knockabout");
    }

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

    /// <summary>A failure with a plain cause (a picture that could not be written): counted, told in one line.</summary>
    public void Problem(string where, string message)
    {
        Count++;
        if (Count <= 50) Console.Error.WriteLine($"[error] {where}: {message}");
    }

    public void Report(string where, Exception e)
    {
        Count++;
        // A faulty per-frame component would flood the terminal; the first ones say enough.
        if (Count <= 50) Console.Error.WriteLine($"[error] {where}: {e}");
        else if (Count == 51) Console.Error.WriteLine("[error] more exceptions follow; only the count is kept from here on");
    }
}
