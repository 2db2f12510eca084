using System.Diagnostics;
using System.Numerics;
using Knockabout.Desktop.Backends;
using Knockabout.Desktop.Rendering;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Content;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>
/// The program's frame loop, with a window or headless. One frame: read input, run the engine's
/// frame (physics steps, updates, routines, late updates), sound, draw (scene, effects, debug lines,
/// world texts, UI, ad overlay, counters), then the engine's end of frame (end-of-frame waits,
/// destruction, loads). In the window the drawn frame is handed to the rasteriser before the swap, and
/// the next frame's input, engine frame and sound run while it is filled.
/// </summary>
internal sealed class GameLoop
{
    public const int WindowWidth = 1280, WindowHeight = 720;
    /// <summary>The smallest window the menus and the HUD are laid out for.</summary>
    public const int MinWindowWidth = 960, MinWindowHeight = 540;
    public const float HeadlessFrameTime = 1f / 60f;

    private readonly Runtime _runtime;
    private readonly LaunchOptions _options;
    private readonly ErrorLog _errors;
    private bool _showFps;
    private int _appliedFps = int.MinValue;
    private bool? _appliedFullscreen;
    private int _shotCounter;
    private bool _sceneJustLoaded;
    // Moments waiting for their picture: name and frames still to draw first, so the effect shows.
    private readonly List<(string Name, int Frames)> _pendingMoments = new();
    private readonly Dictionary<string, int> _momentShots = new();
    /// <summary>Pictures saved of each kind of moment; frames drawn between a moment and its picture.</summary>
    private const int MomentShotsEach = 2, MomentDelayFrames = 6;

    private readonly Func<bool> _stopRequested;

    /// <param name="stopRequested">Asked once a frame; true ends the loop after that frame (a shutdown signal).</param>
    public GameLoop(Runtime runtime, LaunchOptions options, ErrorLog errors, Func<bool>? stopRequested = null)
    {
        _runtime = runtime;
        _options = options;
        _errors = errors;
        _stopRequested = stopRequested ?? (() => false);
    }

    /// <summary>No window and no sound, a fixed frame time, as fast as the machine allows.</summary>
    public int RunHeadless(string scene)
    {
        // Window-bound backends (input, UI, effects, overlay) have nothing to read or draw here.
        Guard("AudioBackend.Init", static r => AudioBackend.Init(r, enabled: false));
        _runtime.LoadSceneNow(scene);
        long frames = _options.SmokeSeconds is float s ? (long)MathF.Ceiling(s / HeadlessFrameTime - 1e-4f) : long.MaxValue;
        var sw = Stopwatch.StartNew();
        long ran = 0;
        for (; ran < frames && !_runtime.App.QuitRequested && !_stopRequested(); ran++)
        {
            Camera.ScreenSize = new Vector2(WindowWidth, WindowHeight);
            _runtime.BeginFrame(HeadlessFrameTime);
            Guard("AudioBackend.Update", AudioBackend.Update);
            _runtime.EndFrame();
        }
        Guard("AudioBackend.Shutdown", static _ => AudioBackend.Shutdown());
        if (_options.SmokeSeconds != null)
            Console.WriteLine($"headless: {ran} frames ({ran * HeadlessFrameTime:F2} s of game time) in {sw.Elapsed.TotalSeconds:F2} s, scene '{scene}'{(ran < frames ? " (ended early)" : "")}");
        return 0;
    }

    /// <summary>Plays a replay without window or sound, each frame as long as it was recorded, as fast as it goes.</summary>
    public int RunReplayHeadless(ReplaySession session)
    {
        long frames = _options.SmokeSeconds is float s ? (long)MathF.Ceiling(s / HeadlessFrameTime - 1e-4f) : long.MaxValue;
        var sw = Stopwatch.StartNew();
        long played = 0;
        while (played < frames && session.Step()) played++;
        var h = session.Replay.Header;
        Console.WriteLine($"replay: {played} of {session.FrameCount} frames ({session.Runtime.Clock.Now:F2} s of game time) in {sw.Elapsed.TotalSeconds:F2} s, {Game.Match.ReplayLibrary.ModeName(h.Mode)} on stage {h.Stage}");
        return 0;
    }

    /// <summary>Watches one replay in the window; leaving the viewer ends the program.</summary>
    public int RunReplayWindow(ReplaySession session) => RunWindow(null, session);

    public int RunWindow(string? scene, ReplaySession? replay = null)
    {
        // raylib crashes instead of failing when there is no display to open a window on.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("Knockabout: no display to open a window on (DISPLAY is not set); use xvfb-run, or --headless");
            return 1;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && !X11.CanOpenDisplay())
        {
            Console.Error.WriteLine($"Knockabout: cannot open the display '{Environment.GetEnvironmentVariable("DISPLAY")}'; use xvfb-run, or --headless");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RasteriserThreads.Apply();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // raylib saves its own screenshot on F12 into the folder that was current when the window
        // opened, next to ours. Opening the window from a private scratch folder sends those copies
        // there, and the scratch folder goes at exit.
        string scratch = Directory.CreateTempSubdirectory("knockabout-").FullName;
        string cwd = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(scratch);
        try { Raylib.InitWindow(WindowWidth, WindowHeight, "Knockabout"); }
        finally { Directory.SetCurrentDirectory(cwd); }
        try { return RunOpenWindow(scene, replay); }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
        }
    }

    private int RunOpenWindow(string? scene, ReplaySession? replay)
    {
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Knockabout: could not open a window (is a display available? try xvfb-run, or --headless)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game's menus
        Raylib.SetWindowMinSize(MinWindowWidth, MinWindowHeight);

        var renderer = new SceneRenderer();
        Guard("InputBackend.Init", InputBackend.Init);
        Guard("UiBackend.Init", UiBackend.Init);
        Guard("AudioBackend.Init", static r => AudioBackend.Init(r, enabled: true));

        if (replay != null)
        {
            var watch = Stopwatch.StartNew();
            double at = 0;
            RunViewer(renderer, new ReplayViewer(replay), watch, ref at);
            return CloseWindow(renderer);
        }
        // Screens may offer replays to watch: this loop answers.
        _runtime.SetService(new Game.Match.ReplayWatch());
        _runtime.SceneLoaded += _ => _sceneJustLoaded = true;
        bool bench = _options.BenchFrames != null;
        var benchRun = bench ? new WindowBench(_runtime, _options.BenchFrames!.Value, match: _options.Mode != null || _options.Stage != null) : null;
        _runtime.LoadSceneNow(scene!);
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool first = true;
        bool finished = false;
        // The software rasteriser fills a frame's pixels on its own threads once the frame is handed
        // over; the next frame's simulation runs meanwhile, before the buffers swap. The state drawn
        // is then one simulated frame ahead of the one on screen, and input reaches the screen a frame
        // later than it would otherwise.
        bool simulatedAhead = false;

        while (!finished)
        {
            double now = clock.Elapsed.TotalSeconds;
            float realDelta = first ? 0f : (float)(now - last);
            benchRun?.FrameBegins((now - last) * 1000.0, first);
            last = now;
            first = false;
            // Closing the window still draws one more frame, so --screenshot gets the picture.
            bool lastFrame = Raylib.WindowShouldClose() || _stopRequested()
                || _runtime.App.QuitRequested
                || (_options.SmokeSeconds is float smoke && now >= smoke)
                || benchRun?.Finished == true;

            ApplyFrameRate(bench);
            HandleKeys(out bool shotRequested);
            ApplyFullscreen();
            KeepMinimumSize();
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            Camera.ScreenSize = new Vector2(width, height);

            if (benchRun?.Current == WindowBench.Phase.Bare)
            {
                // The bare reference: a recorded frame of the match, drawn with nothing else running.
                Raylib.BeginDrawing();
                renderer.DrawRecorded(benchRun.Recording, benchRun.BareFrameToDraw, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                renderer.End3D();
                benchRun.Add(WindowBench.Part.Scene3D, renderer.LastSceneTicks);
                benchRun.Add(WindowBench.Part.Shadow, renderer.LastShadowTicks);
                benchRun.Add(WindowBench.Part.Sky, renderer.LastSkyTicks);
                benchRun.AddTriangles(renderer.LastTriangles, renderer.LastDrawCalls);
                Handover();
                long swapStart = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                benchRun.Add(WindowBench.Part.Swap, Stopwatch.GetTimestamp() - swapStart);
                finished = lastFrame;
                continue;
            }

            if (!simulatedAhead) Simulate(realDelta, benchRun);
            simulatedAhead = false;

            Raylib.BeginDrawing();
            var camera = renderer.Begin3D(_runtime, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), _runtime.App.QualityLevel, benchRun?.RecordingNow);
            benchRun?.Add(WindowBench.Part.Scene3D, renderer.LastSceneTicks);
            benchRun?.Add(WindowBench.Part.Shadow, renderer.LastShadowTicks);
            benchRun?.Add(WindowBench.Part.Gather, renderer.LastGatherTicks);
            benchRun?.Add(WindowBench.Part.Sky, renderer.LastSkyTicks);
            benchRun?.AddTriangles(renderer.LastTriangles, renderer.LastDrawCalls);
            long mark = Stopwatch.GetTimestamp();
            if (camera != null)
            {
                // The 3D pass goes to the rasteriser now, so that it fills those pixels while the
                // effects and the UI are built here (and the next frame simulated after that).
                Handover();
                // Effects are often quads whose winding nobody checks; draw them two-sided.
                Rlgl.DisableBackfaceCulling();
                try { EffectsBackend.Draw3D(_runtime, camera); }
                catch (Exception e) { _errors.Report("EffectsBackend.Draw3D", e); }
                renderer.DrawDebugLines();
                renderer.End3D();
                try { UiBackend.DrawWorldTexts(_runtime, renderer.View * renderer.Projection, renderer.Projection.M22, width, height); }
                catch (Exception e) { _errors.Report("UiBackend.DrawWorldTexts", e); }
            }
            else renderer.DiscardDebugLines();
            mark = Lap(benchRun, WindowBench.Part.Effects, mark);
            Guard("UiBackend.Draw", UiBackend.Draw);
            Guard("AdOverlayBackend.Draw", AdOverlayBackend.Draw);
            if (_showFps && !HudOwnsFrameCounter) DrawFrameCounter(renderer, width);
            if (shotRequested) SaveScreenshot(NextScreenshotPath());
            SaveDueMoments();
            if (lastFrame && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
            Handover();
            mark = Lap(benchRun, WindowBench.Part.UiDraw, mark);

            benchRun?.BeforeEndFrame();
            _runtime.EndFrame();
            if (_sceneJustLoaded)
            {
                // The old scene's objects are garbage now: collect them while the new scene's first
                // frame is on its way, rather than in a collection some seconds into the match.
                _sceneJustLoaded = false;
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            }
            Lap(benchRun, WindowBench.Part.EndOfFrame, mark);
            string? replayPath = lastFrame ? null : Game.Match.ReplayWatch.Of(_runtime)?.Take();
            if (!lastFrame && replayPath == null)
            {
                Simulate(realDelta, benchRun);
                simulatedAhead = true;
                // What the next frame draws is known now: found while the rasteriser is still busy.
                renderer.Prepare(_runtime, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                benchRun?.Add(WindowBench.Part.Gather, renderer.LastGatherTicks);
            }

            mark = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            Lap(benchRun, WindowBench.Part.Swap, mark);
            finished = lastFrame;
            if (replayPath != null) finished = WatchFromGame(renderer, replayPath, clock, ref last);
        }

        string size = $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}";
        CloseWindow(renderer);
        benchRun?.Print(scene!, size);
        return 0;
    }

    private int CloseWindow(SceneRenderer renderer)
    {
        Guard("AudioBackend.Shutdown", static _ => AudioBackend.Shutdown());
        Guard("UiBackend.Shutdown", static _ => UiBackend.Shutdown());
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Watches a replay a screen asked for, then hands the window back to the game; true when the window was closed meanwhile.</summary>
    private bool WatchFromGame(SceneRenderer renderer, string path, Stopwatch clock, ref double last)
    {
        var watch = Game.Match.ReplayWatch.Of(_runtime)!;
        ReplaySession session;
        try
        {
            session = ReplaySession.Open(path, rt =>
            {
                rt.ExceptionCaught += (e, c) => _errors.Caught(e, c);
                Game.Match.MatchRecorder.Install(rt);
            });
        }
        catch (Game.Match.ReplayFileException e)
        {
            watch.Problem = e.Message;
            _runtime.MakeCurrent();
            return false;
        }
        bool closed = RunViewer(renderer, new ReplayViewer(session), clock, ref last);
        // Keys and clicks of the viewing were the viewer's: the game must not take one up as a press of its own
        // (the Escape that left the viewer would close the list, a click would start the row under the pointer again).
        Guard("InputBackend.Poll", InputBackend.Poll);
        InputState.Of(_runtime).ResumeHeld();
        MouseEvents.TakePressForUi();
        // The game goes on where it was, without a frame as long as the viewing.
        _runtime.MakeCurrent();
        AudioBackend.Attach(_runtime);
        UiBackend.AttachMeasurer(_runtime);
        last = clock.Elapsed.TotalSeconds;
        return closed;
    }

    /// <summary>The viewer's frames until it is left (false) or the window closes or the run's time is up (true).</summary>
    private bool RunViewer(SceneRenderer renderer, ReplayViewer viewer, Stopwatch clock, ref double last)
    {
        while (true)
        {
            double now = clock.Elapsed.TotalSeconds;
            float realDelta = last == 0 ? 0f : (float)(now - last);
            last = now;
            bool lastFrame = Raylib.WindowShouldClose() || (_options.SmokeSeconds is float smoke && now >= smoke);
            ApplyFrameRate(bench: false);
            HandleKeys(out bool shotRequested);
            Camera.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            try { viewer.Update(realDelta); }
            catch (Exception e) { _errors.Report("ReplayViewer.Update", e); }
            Raylib.BeginDrawing();
            viewer.Draw(renderer, _errors.Report);
            if (shotRequested || viewer.ScreenshotWanted) SaveScreenshot(NextScreenshotPath());
            viewer.ScreenshotWanted = false;
            if (lastFrame && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
            Raylib.EndDrawing();
            if (lastFrame) return true;
            if (viewer.Left) return false;
        }
    }

    /// <summary>Input, the engine's frame (physics, behaviours, routines) and sound, for the frame to be drawn next.</summary>
    private void Simulate(float realDelta, WindowBench? benchRun)
    {
        long mark = Stopwatch.GetTimestamp();
        Guard("InputBackend.Poll", InputBackend.Poll);
        mark = Lap(benchRun, WindowBench.Part.Input, mark);
        // While the ad card shows it alone takes the pointer (it reads its clicks as it draws).
        bool adShowing = false;
        try { adShowing = AdOverlayBackend.IsShowing(_runtime); }
        catch (Exception e) { _errors.Report("AdOverlayBackend.IsShowing", e); }
        if (!adShowing) Guard("UiBackend.PollInput", UiBackend.PollInput);
        else Guard("UiBackend.SkipInput", UiBackend.SkipInput);
        mark = Lap(benchRun, WindowBench.Part.UiHandling, mark);
        _runtime.BeginFrame(realDelta);
        mark = Lap(benchRun, WindowBench.Part.Simulation, mark);
        Guard("AudioBackend.Update", AudioBackend.Update);
        Lap(benchRun, WindowBench.Part.Audio, mark);
    }

    /// <summary>Sends what has been drawn so far to the rasteriser, which starts on it at once.</summary>
    private static void Handover()
    {
        Rlgl.DrawRenderBatchActive();
        Gl.Flush();
    }

    private static long Lap(WindowBench? bench, WindowBench.Part part, long since)
    {
        if (bench == null) return 0;
        long now = Stopwatch.GetTimestamp();
        bench.Add(part, now - since);
        return now;
    }

    private void ApplyFrameRate(bool bench)
    {
        int fps = bench ? -1 : _runtime.App.TargetFrameRate;
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(fps <= 0 ? 0 : fps);
    }

    private void HandleKeys(out bool screenshot)
    {
        screenshot = Raylib.IsKeyPressed(KeyboardKey.F12);
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) _runtime.App.Fullscreen = !_runtime.App.Fullscreen;
        // A match HUD has its own frame-rate label on F3; only one counter shows.
        if (Raylib.IsKeyPressed(KeyboardKey.F3) && !HudOwnsFrameCounter) _showFps = !_showFps;
        if (Raylib.IsKeyPressed(KeyboardKey.F4)) DebugDraw.Enabled = !DebugDraw.Enabled;
    }

    private bool HudOwnsFrameCounter => _runtime.GetService<Game.Hud.FrameCounterClaim>()?.Active == true;

    /// <summary>
    /// The size limit is a hint to the window manager, and without one (or with one that ignores it) a window
    /// can still be made smaller: it is put back to the smallest size the layouts are made for.
    /// </summary>
    private static void KeepMinimumSize()
    {
        if (!Raylib.IsWindowResized() || Raylib.IsWindowFullscreen()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < MinWindowWidth || h < MinWindowHeight) Raylib.SetWindowSize(Math.Max(w, MinWindowWidth), Math.Max(h, MinWindowHeight));
    }

    /// <summary>The window follows the game's fullscreen setting (the settings panel, a saved choice, or F11).</summary>
    private void ApplyFullscreen()
    {
        // Applied once per change: a window manager that refuses is not asked again every frame.
        bool want = _runtime.App.Fullscreen;
        if (_appliedFullscreen == want) return;
        _appliedFullscreen = want;
        if (Raylib.IsWindowFullscreen() == want) return;
        if (want)
        {
            // Fullscreen at the monitor's own size; back to the usual window afterwards.
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(WindowWidth, WindowHeight);
        }
    }

    private void DrawFrameCounter(SceneRenderer renderer, int width)
    {
        float ms = Raylib.GetFrameTime() * 1000f;
        string text = $"{Raylib.GetFPS()} fps  {ms:F1} ms  {renderer.LastDrawCalls} draws  {renderer.LastTriangles / 1000.0:F1}k tris";
        int w = (int)MathF.Ceiling(UiBackend.Measure(text, 16));
        Raylib.DrawRectangle(width - w - 16, 6, w + 10, 24, new Raylib_cs.Color(0, 0, 0, 140));
        UiBackend.DrawString(text, new Vector2(width - w - 11, 10), 16, Raylib_cs.Color.RayWhite);
    }

    /// <summary>Called by the match's recorder for each moment; the picture follows a few frames later.</summary>
    public void OnMoment(string name)
    {
        if (_options.MomentsDir == null) return;
        int taken = _momentShots.GetValueOrDefault(name);
        int waiting = _pendingMoments.Count(m => m.Name == name);
        if (taken + waiting < MomentShotsEach) _pendingMoments.Add((name, MomentDelayFrames));
    }

    private void SaveDueMoments()
    {
        if (_options.MomentsDir == null) return;
        for (int i = _pendingMoments.Count - 1; i >= 0; i--)
        {
            var (name, frames) = _pendingMoments[i];
            if (frames > 0) { _pendingMoments[i] = (name, frames - 1); continue; }
            _pendingMoments.RemoveAt(i);
            int n = _momentShots[name] = _momentShots.GetValueOrDefault(name) + 1;
            // The names are the game's own, made of letters and dashes only.
            SaveScreenshot(Path.Combine(_options.MomentsDir, $"{name}-{n}.png"));
        }
    }

    private string NextScreenshotPath()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        return Path.Combine("screenshots", $"knockabout-{stamp}-{++_shotCounter:D2}.png");
    }

    /// <summary>Saves what has been drawn this frame (before the buffers swap), making its folder; never over anything but a regular file.</summary>
    private void SaveScreenshot(string path)
    {
        try
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                // The temporary name keeps the .png ending: the image library picks the format by it.
                OutputPaths.ReplaceRegularFile(path, ".tmp.png", temp =>
                {
                    if (!Raylib.ExportImage(image, temp)) throw new IOException("the picture could not be written");
                });
            }
            finally { Raylib.UnloadImage(image); }
            Console.WriteLine($"screenshot saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _errors.Problem("screenshot", $"cannot save '{path}': {OutputPaths.Reason(e)}");
        }
    }

    // Backend hooks are other code than the loop's: a throw is logged and counted, and the loop goes on.
    private void Guard(string where, Action<Runtime> hook)
    {
        try { hook(_runtime); }
        catch (Exception e) { _errors.Report(where, e); }
    }
}

/// <summary>Asks Xlib whether the display can be opened, before raylib tries (and crashes on failure).</summary>
internal static partial class X11
{
    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public static bool CanOpenDisplay()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true; // no Xlib to ask: let the window library try
        }
    }
}
