using System.Diagnostics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Services;
using Knockabout.Game;
using Knockabout.Game.Content;
using Knockabout.Game.Data;
using Knockabout.Game.Match;

namespace Knockabout.Bench.Match;

/// <summary>
/// One seeded deathmatch run headless as the program runs it (the quick-start scene, then the stage),
/// timed frame by frame with the loop's profile on. The start-up (the frame that builds the stage and
/// the first stage frame) is timed apart from the frames after it.
/// </summary>
internal sealed class HeadlessMatch
{
    public const float FrameTime = 1f / 60f;

    public Runtime Runtime { get; }
    public PhysicsWorld World { get; }
    public FrameProfile Profile { get; } = new();
    public double BuildMs { get; }
    public double FirstFrameMs { get; }
    public int Fighters { get; }

    private long _jitterStart, _jitterTicks;
    private readonly double[] _phases = new double[(int)Jitter2.World.Timings.Last];
    private int _jitterSteps;

    private HeadlessMatch(Runtime runtime, double buildMs, double firstFrameMs, int fighters)
    {
        Runtime = runtime;
        BuildMs = buildMs;
        FirstFrameMs = firstFrameMs;
        Fighters = fighters;
        World = runtime.ActiveScene.GetSystem<PhysicsWorld>();
        World.Solver.PreStep += _ =>
        {
            _jitterStart = Stopwatch.GetTimestamp();
            // The solver's own phase timings of the step before (complete by now).
            if (_jitterSteps == 0) return;
            var t = World.Solver.DebugTimings;
            for (int i = 0; i < _phases.Length && i < t.Length; i++) _phases[i] += t[i];
        };
        World.Solver.PostStep += _ => { _jitterTicks += Stopwatch.GetTimestamp() - _jitterStart; _jitterSteps++; };
    }

    /// <summary>
    /// Starts a deathmatch on <paramref name="stage"/> with <paramref name="fighters"/> fighters (the
    /// player and bots; the game's own count is 10). <paramref name="quality"/> picks the preset as
    /// the command line's --quality does; null keeps the saved (first-run) setting.
    /// </summary>
    public static HeadlessMatch Start(int stage, int fighters, int seed, int? quality)
    {
        var rt = new Runtime(seed);
        rt.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        GameScenes.RegisterAll(rt);
        if (quality is int q) rt.App.QualityOverride = q;
        string quick = QuickStart.Register(rt, 2, stage);
        rt.LoadSceneNow(quick);
        string target = "Stage" + stage;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 600 && rt.ActiveScene.Name != target; i++)
        {
            sw.Restart();
            rt.Step(FrameTime);
        }
        if (rt.ActiveScene.Name != target) throw new InvalidOperationException($"the quick start did not reach {target}");
        double build = sw.Elapsed.TotalMilliseconds;
        var driver = rt.FindWithTag(Tags.MainScript)?.GetComponent<MainScript>()
            ?? throw new InvalidOperationException("no match driver in " + target);
        // The deathmatch routine counts its bots against maxCount while it spawns them.
        driver.maxCount = fighters - 1;
        sw.Restart();
        rt.Step(FrameTime);
        double first = sw.Elapsed.TotalMilliseconds;
        return new HeadlessMatch(rt, build, first, fighters);
    }

    /// <summary>Runs <paramref name="frames"/> frames; returns their times (ms) and the bytes allocated per frame.</summary>
    public (List<double> times, double bytesPerFrame, double gameSeconds, double wallSeconds) Run(int frames, bool profile)
    {
        var times = new List<double>(frames);
        Runtime.Profile = profile ? Profile : null;
        Profile.Reset();
        _jitterTicks = 0;
        _jitterSteps = 0;
        Array.Clear(_phases);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        double gameStart = Runtime.Clock.Now;
        var wall = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(FrameTime);
            long now = Stopwatch.GetTimestamp();
            times.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
        }
        double wallSeconds = wall.Elapsed.TotalSeconds;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
        Runtime.Profile = null;
        return (times, bytes, Runtime.Clock.Now - gameStart, wallSeconds);
    }

    /// <summary>Milliseconds inside the solver's own step over the last run, and its steps.</summary>
    public (double ms, int steps) JitterTime => (_jitterTicks * 1000.0 / Stopwatch.Frequency, _jitterSteps);

    /// <summary>The solver's own phases (narrow phase, solving, ...), milliseconds per step over the last run.</summary>
    public IEnumerable<(string name, double ms)> SolverPhases()
    {
        for (int i = 0; i < _phases.Length; i++)
            yield return (((Jitter2.World.Timings)i).ToString(), _phases[i] / Math.Max(1, _jitterSteps - 1));
    }

    /// <summary>Fighters alive in the match now (objects with a fighter record).</summary>
    public int CountFighters()
    {
        var list = new List<Game.Fighter.RagdollPlayer>();
        Runtime.FindAll(list);
        return list.Count;
    }

    /// <summary>The profile's rows grouped as the report shows them, milliseconds per frame.</summary>
    public Split SplitPerFrame()
    {
        double frames = Math.Max(1, Profile.Frames);
        double physics = Profile.Milliseconds(typeof(PhysicsWorld));
        double nav = Profile.Milliseconds(typeof(NavMeshAgent)) + Profile.Milliseconds(typeof(NavMeshSystem));
        double effects = Profile.Milliseconds(typeof(Engine.Effects.EffectsSystem));
        double loop = Profile.Milliseconds(FrameProfile.StartsRow) + Profile.Milliseconds(FrameProfile.RoutinesRow) + Profile.Milliseconds(FrameProfile.EndOfFrameRow);
        double all = Profile.Rows().Sum(r => r.Milliseconds) - Profile.Milliseconds(typeof(BareJitterMirror));
        double components = all - physics - nav - effects - loop;
        return new Split(physics / frames, JitterTime.ms / frames, components / frames, nav / frames, effects / frames, loop / frames);
    }

    /// <summary>The heaviest behaviour rows, milliseconds per frame.</summary>
    public IEnumerable<(string name, double ms)> TopRows(int count)
    {
        double frames = Math.Max(1, Profile.Frames);
        return Profile.Rows().Where(r => r.Name != nameof(BareJitterMirror)).OrderByDescending(r => r.Milliseconds).Take(count).Select(r => (r.Name, r.Milliseconds / frames));
    }
}

/// <summary>Milliseconds per frame: the physics world's steps (of which inside the solver), behaviours, navigation, effects, the loop's own phases.</summary>
internal readonly record struct Split(double Physics, double Solver, double Components, double Navigation, double Effects, double Loop)
{
    public double Total => Physics + Components + Navigation + Effects + Loop;
}
