using System.Diagnostics;
using System.Globalization;
using Knockabout.Desktop.Rendering;
using Knockabout.Engine.Core;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Physics;

namespace Knockabout.Desktop;

/// <summary>
/// What <c>--bench-frames N</c> measures in the window. In a match: the start-up (launch to the first
/// frame, the stage switch to the first stage frame, the match's first seconds), then N frames of the
/// running match with the time split by part of the frame, taking turns with N frames of a bare
/// reference: each block of the match's frames is recorded as it is drawn, and the block after it draws
/// those very frames again with the same renderer and nothing else running, so both sides draw the same
/// fighters from the same cameras.
/// In any other scene: N frames after a short warm-up, as before.
/// </summary>
internal sealed class WindowBench
{
    public enum Phase { WarmUp, Game, Bare, Done }

    /// <summary>Seconds of a match after its first frame that count as its start-up.</summary>
    public const double StartUpSeconds = 5.0;
    private const int SceneWarmupFrames = 60;
    /// <summary>
    /// Game and bare frames take turns in blocks of this many, so both see the same load on a shared
    /// machine; a bare block draws the game block just before it.
    /// </summary>
    private const int BlockFrames = 50;

    // Rows of the time split, in the order they are printed.
    public enum Part { Input, UiHandling, Simulation, Audio, Scene3D, Shadow, Effects, UiDraw, Swap, EndOfFrame, Gather, Sky }
    private static readonly int s_parts = Enum.GetValues<Part>().Length;

    private readonly int _frames;
    private readonly bool _match;
    private readonly Runtime _runtime;
    private readonly FrameProfile _profile = new();
    private readonly long[] _partTicks = new long[s_parts];
    private readonly long[] _bareTicks = new long[s_parts];
    private readonly List<double> _startUp = new(1024), _game, _bare;
    private long _stageSwitchStart = -1;
    private double _stageSwitchMs = double.NaN, _firstFrameMs = double.NaN;
    private long _firstStageFrameAt = -1;
    private long _allocated, _allocatedAtFrame, _recordingBytesAtFrame;
    private long _bareFrame;
    private long _warmFrames;
    private int _blockLeft;
    private string _stageName = "";
    private long _residentBytes, _peakResidentBytes;
    private Phase _previous = Phase.WarmUp;

    public WindowBench(Runtime runtime, int frames, bool match)
    {
        _runtime = runtime;
        _frames = frames;
        _match = match;
        _game = new List<double>(frames);
        _bare = new List<double>(frames);
        Recording = new FrameRecording(BlockFrames);
        if (match) runtime.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>What this frame is.</summary>
    public Phase Current { get; private set; } = Phase.WarmUp;
    public FrameRecording Recording { get; }

    /// <summary>The recording to fill this frame (every measured match frame), or null.</summary>
    public FrameRecording? RecordingNow => _match && Current == Phase.Game ? Recording : null;

    public bool Finished => Current == Phase.Done;

    public int BareFrameToDraw => (int)(_bareFrame % Math.Max(1, Recording.Count));

    private void OnSceneLoaded(Scene scene)
    {
        if (!scene.Name.StartsWith("Stage", StringComparison.Ordinal) || _stageSwitchStart >= 0) return;
        _stageName = scene.Name;
        _stageSwitchStart = _endFrameStart;
    }

    private long _endFrameStart;
    public void BeforeEndFrame() => _endFrameStart = Stopwatch.GetTimestamp();

    private long _triangles, _bareTriangles, _calls, _bareCalls;

    /// <summary>Triangles and draw calls the frame's camera pass submitted.</summary>
    public void AddTriangles(int triangles, int calls)
    {
        if (Current == Phase.Game) { _triangles += triangles; _calls += calls; }
        else if (Current == Phase.Bare) { _bareTriangles += triangles; _bareCalls += calls; }
    }

    public void Add(Part part, long ticks)
    {
        if (Current == Phase.Game) _partTicks[(int)part] += ticks;
        else if (Current == Phase.Bare) _bareTicks[(int)part] += ticks;
    }

    /// <summary>
    /// Called at the top of each frame with the time since the top of the frame before (ms), which is
    /// counted to what that frame was; then decides what this frame is.
    /// </summary>
    public void FrameBegins(double lastFrameMs, bool firstFrame)
    {
        long now = Stopwatch.GetTimestamp();
        if (firstFrame) return;
        if (double.IsNaN(_firstFrameMs))
            _firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        switch (_previous)
        {
            case Phase.Game:
                _game.Add(lastFrameMs);
                _allocated += GC.GetAllocatedBytesForCurrentThread() - _allocatedAtFrame - (Recording.AllocatedBytes - _recordingBytesAtFrame);
                break;
            case Phase.Bare:
                _bare.Add(lastFrameMs);
                _bareFrame++;
                break;
        }

        switch (Current)
        {
            case Phase.WarmUp:
                if (!_match)
                {
                    if (++_warmFrames >= SceneWarmupFrames) Current = Phase.Game;
                    break;
                }
                if (_stageSwitchStart >= 0 && _firstStageFrameAt < 0)
                {
                    // This frame began right after the stage's first frame was shown.
                    _firstStageFrameAt = now;
                    _stageSwitchMs = (now - _stageSwitchStart) * 1000.0 / Stopwatch.Frequency;
                    break;
                }
                if (_firstStageFrameAt < 0) break;
                _startUp.Add(lastFrameMs);
                if ((now - _firstStageFrameAt) / (double)Stopwatch.Frequency >= StartUpSeconds) StartBlock(Phase.Game);
                break;
            case Phase.Game:
            case Phase.Bare:
                bool gameDone = _game.Count >= _frames, bareDone = !_match || _bare.Count >= _frames;
                if (gameDone && bareDone) { Finish(); break; }
                if (--_blockLeft <= 0 || (Current == Phase.Game ? gameDone : bareDone))
                {
                    var next = Current == Phase.Game ? Phase.Bare : Phase.Game;
                    if (next == Phase.Bare && bareDone) next = Phase.Game;
                    if (next == Phase.Game && gameDone) next = Phase.Bare;
                    StartBlock(next);
                }
                break;
        }
        if (Current == Phase.Game)
        {
            _runtime.Profile = _match ? _profile : null;
            _allocatedAtFrame = GC.GetAllocatedBytesForCurrentThread();
            _recordingBytesAtFrame = Recording.AllocatedBytes;
        }
        else _runtime.Profile = null;
        _previous = Current;
    }

    private void StartBlock(Phase phase)
    {
        // A new game block is recorded afresh; a bare block draws the last one recorded from its start
        // (after the match frames have run out, the same block again).
        if (phase == Phase.Game) Recording.Clear();
        else _bareFrame = 0;
        Current = phase;
        _blockLeft = BlockFrames;
    }

    private void Finish()
    {
        _runtime.Profile = null;
        ReadMemory();
        Current = Phase.Done;
    }

    private void ReadMemory()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) _residentBytes = ParseKb(line) * 1024;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) _peakResidentBytes = ParseKb(line) * 1024;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (_residentBytes == 0)
        {
            using var p = Process.GetCurrentProcess();
            _residentBytes = p.WorkingSet64;
            _peakResidentBytes = p.PeakWorkingSet64;
        }

        static long ParseKb(string line)
        {
            var digits = new string(line.Where(char.IsDigit).ToArray());
            return long.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb) ? kb : 0;
        }
    }

    /// <summary>Prints the figures (one line each, prefixed so that the match benchmark can read them).</summary>
    public void Print(string scene, string size)
    {
        if (_game.Count == 0) return;
        string name = _stageName.Length > 0 ? _stageName : scene;
        long bytesPerFrame = _allocated / _game.Count;
        var (median, p99, worst, mean) = Summarise(_game);
        Console.WriteLine(Invariant($"bench: scene '{name}', {_game.Count} frames at {size}: median {median:F2} ms, p99 {p99:F2} ms, worst {worst:F2} ms, mean {mean:F2} ms, {1000.0 / median:F0} fps (median), {1000.0 / mean:F0} fps (mean), {bytesPerFrame} bytes allocated per frame"));
        if (!_match) return;
        var a = App();
        Console.WriteLine(Invariant($"bench-preset: quality {a.QualityLevel}, solver {a.PhysicsSolverIterations} iterations"));
        if (_startUp.Count > 0)
        {
            var (sm, sp, sw, _) = Summarise(_startUp);
            Console.WriteLine(Invariant($"bench-startup: first frame {_firstFrameMs:F0} ms after launch; stage switch to first stage frame {_stageSwitchMs:F0} ms; first {StartUpSeconds:F0} s of the match: {_startUp.Count} frames, median {sm:F2} ms, p99 {sp:F2} ms, worst {sw:F2} ms"));
        }
        Console.WriteLine("bench-split: " + SplitText(_partTicks, _game.Count) + ProfileText(_game.Count) + Invariant($"; {_triangles / _game.Count} triangles, {_calls / _game.Count} draw calls a frame"));
        Console.WriteLine(Invariant($"bench-memory: resident {_residentBytes / 1048576.0:F0} MiB, peak {_peakResidentBytes / 1048576.0:F0} MiB, {GC.CollectionCount(0)} gen0 / {GC.CollectionCount(1)} gen1 / {GC.CollectionCount(2)} gen2 collections in the process"));
        if (_bare.Count > 0)
        {
            var (bm, bp, bw, bmean) = Summarise(_bare);
            Console.WriteLine(Invariant($"bench-bare: {_bare.Count} frames (the game's own, each block of {BlockFrames} drawn again right after it) at {size}: median {bm:F2} ms, p99 {bp:F2} ms, worst {bw:F2} ms, mean {bmean:F2} ms; ") + SplitText(_bareTicks, _bare.Count) + Invariant($"; {_bareTriangles / Math.Max(1, _bare.Count)} triangles, {_bareCalls / Math.Max(1, _bare.Count)} draw calls a frame"));
            Console.WriteLine(Invariant($"bench-ratio: game over bare, median {median / bm:F2}, p99 {p99 / bp:F2}, mean {mean / bmean:F2}"));
        }
    }

    private AppSettings App() => _runtime.App;

    private static string SplitText(long[] ticks, int frames)
    {
        var parts = Enum.GetValues<Part>();
        return string.Join(", ", parts.Select(p => Invariant($"{Name(p)} {ticks[(int)p] * 1000.0 / Stopwatch.Frequency / frames:F3}")));
    }

    private string ProfileText(int frames)
    {
        double Ms(double total) => total / frames;
        double physics = _profile.Milliseconds(typeof(PhysicsWorld));
        double nav = _profile.Milliseconds(typeof(NavMeshAgent)) + _profile.Milliseconds(typeof(NavMeshSystem));
        double all = _profile.Rows().Sum(r => r.Milliseconds);
        return Invariant($"; of the simulation: physics world {Ms(physics):F3}, navigation {Ms(nav):F3}, components and the rest {Ms(all - physics - nav):F3}");
    }

    private static string Name(Part p) => p switch
    {
        Part.Input => "input",
        Part.UiHandling => "ui-handling",
        Part.Simulation => "simulation",
        Part.Audio => "audio",
        Part.Scene3D => "3d-submission",
        Part.Shadow => "shadow-pass",
        Part.Effects => "effects",
        Part.UiDraw => "ui-draw",
        Part.Swap => "swap",
        Part.Gather => "gathering",
        Part.Sky => "(of the 3d: sky)",
        _ => "end-of-frame",
    };

    private static (double median, double p99, double worst, double mean) Summarise(List<double> ms)
    {
        var s = ms.Order().ToList();
        return (s[s.Count / 2], s[Math.Min(s.Count - 1, (int)(s.Count * 0.99))], s[^1], ms.Average());
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
