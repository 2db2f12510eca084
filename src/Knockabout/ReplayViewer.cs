using System.Numerics;
using Knockabout.Desktop.Backends;
using Knockabout.Desktop.Rendering;
using Knockabout.Engine.Ads;
using Knockabout.Game.Content;
using Knockabout.Game.Match;
using Raylib_cs;
using EngineCamera = Knockabout.Engine.Rendering.Camera;

namespace Knockabout.Desktop;

/// <summary>
/// Watches a replay in the window: pause, five speeds from a quarter to four times, a frame at a time,
/// back to the start, the player's view, the orbit and chase views and a free camera, the HUD on or off,
/// and a jump to the next knock-out (it pauses there). The keys are the viewer's own: the recorded match
/// takes its input from the recording only. Frames are played as recorded; slower speeds hold each frame
/// on screen longer.
/// </summary>
internal sealed class ReplayViewer
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    /// <summary>Frames played at most in one drawn frame (a slow machine drops behind rather than stalling).</summary>
    private const int MaxStepsPerDraw = 32;
    /// <summary>Frames searched per drawn frame while looking for the next knock-out.</summary>
    private const int SeekStepsPerDraw = 240;
    private const float FlySpeed = 12f, TurnSpeed = 90f;

    private ReplaySession _session;
    private ReplayCameras _cameras;
    private int _speed = 2;
    private double _viewTime;
    private bool _stepOne;
    private bool _seeking;
    private int _knockOutsAtSeek;
    private string _flash = "";
    private double _flashUntil;
    private double _clock;

    public ReplayViewer(ReplaySession session)
    {
        _session = session;
        _cameras = new ReplayCameras(session.Runtime);
        Attach();
    }

    public ReplaySession Session => _session;
    public bool Paused { get; private set; }
    public bool HudOn { get; private set; } = true;
    public float Speed => Speeds[_speed];
    public ReplayView View => _cameras.View;
    public bool Left { get; private set; }

    private void Attach()
    {
        var rt = _session.Runtime;
        AudioBackend.Attach(rt);
        UiBackend.AttachMeasurer(rt);
    }

    private int KnockOuts => MatchRecorder.Of(_session.Runtime)?.Fighters.Sum(f => f.KnockOuts) ?? 0;

    /// <summary>Reads the viewer's keys, plays the frames this drawn frame is due, and places the camera.</summary>
    public void Update(float realDelta)
    {
        _clock += realDelta;
        HandleKeys(realDelta);
        int steps = 0;
        if (_seeking)
        {
            while (steps < SeekStepsPerDraw && !_session.Finished)
            {
                _session.Step();
                steps++;
                if (KnockOuts > _knockOutsAtSeek) break;
            }
            if (KnockOuts > _knockOutsAtSeek || _session.Finished)
            {
                _seeking = false;
                Paused = true;
                if (KnockOuts > _knockOutsAtSeek) FocusKnockedOut();
                else Flash("NO MORE KNOCK-OUTS");
            }
            _viewTime = _session.Played;
        }
        else if (_stepOne)
        {
            _stepOne = false;
            _session.Step();
            _viewTime = _session.Played;
        }
        else if (!Paused && !_session.Finished)
        {
            _viewTime += realDelta * Speed;
            while (_session.Played < _viewTime && steps < MaxStepsPerDraw && _session.Step()) steps++;
            if (steps >= MaxStepsPerDraw) _viewTime = _session.Played;
        }
        if (_session.Finished && !Paused) { Paused = true; Flash("END OF THE REPLAY"); }
        _cameras.Update(_session.Runtime, _session.Match, MathF.Max(realDelta, 1f / 240f));
        AudioBackend.Update(_session.Runtime);
    }

    private readonly HashSet<KeyboardKey> _pressed = new();

    // Presses as they came this frame: a tap shorter than a frame is one too.
    private bool Pressed(KeyboardKey key) => _pressed.Contains(key) || Raylib.IsKeyPressed(key);

    private void HandleKeys(float dt)
    {
        _pressed.Clear();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)code);
        if (Pressed(KeyboardKey.Escape)) Left = true;
        if (Pressed(KeyboardKey.Space)) { Paused = !Paused; _seeking = false; _held = ""; }
        if (Pressed(KeyboardKey.F12)) ScreenshotWanted = true;
        for (int i = 0; i < Speeds.Length; i++)
            if (Pressed(KeyboardKey.One + i)) SetSpeed(i);
        if (Pressed(KeyboardKey.Minus) || Pressed(KeyboardKey.KpSubtract)) SetSpeed(Math.Max(0, _speed - 1));
        if (Pressed(KeyboardKey.Equal) || Pressed(KeyboardKey.KpAdd)) SetSpeed(Math.Min(Speeds.Length - 1, _speed + 1));
        if (Pressed(KeyboardKey.Period) && !_session.Finished) { Paused = true; _stepOne = true; }
        if (Pressed(KeyboardKey.R) || Pressed(KeyboardKey.Home)) Restart();
        if (Pressed(KeyboardKey.C)) Flash(ReplayCameras.Title(_cameras.Next()));
        if (Pressed(KeyboardKey.H)) HudOn = !HudOn;
        if (Pressed(KeyboardKey.K) && !_session.Finished)
        {
            _seeking = true;
            _knockOutsAtSeek = KnockOuts;
        }

        // The orbit view turns on Q and E; the free camera flies on W A S D, rises on E, sinks on Q and looks with the arrows.
        float fast = Raylib.IsKeyDown(KeyboardKey.LeftShift) ? 3f : 1f;
        float Axis(KeyboardKey minus, KeyboardKey plus) => (Raylib.IsKeyDown(plus) ? 1f : 0f) - (Raylib.IsKeyDown(minus) ? 1f : 0f);
        if (_cameras.View == ReplayView.Orbit) _cameras.OrbitYaw += Axis(KeyboardKey.E, KeyboardKey.Q) * TurnSpeed * dt;
        if (_cameras.View == ReplayView.Free)
        {
            var move = new Vector3(Axis(KeyboardKey.A, KeyboardKey.D), Axis(KeyboardKey.Q, KeyboardKey.E), Axis(KeyboardKey.S, KeyboardKey.W)) * FlySpeed * fast * dt;
            _cameras.Fly(move, Axis(KeyboardKey.Left, KeyboardKey.Right) * TurnSpeed * dt, Axis(KeyboardKey.Up, KeyboardKey.Down) * TurnSpeed * dt);
        }
    }

    // The free camera turns to the fighter just knocked out, from a few steps away.
    private void FocusKnockedOut()
    {
        var fighters = new List<Game.Fighter.RagdollPlayer>();
        _session.Runtime.FindAll(fighters);
        var down = fighters.FirstOrDefault(f => f.isSleeping && !f.isDead);
        _held = down != null && down.username.Length > 0 ? "KNOCK-OUT: " + down.username.ToUpperInvariant() : "KNOCK-OUT";
        if (down == null || _cameras.View != ReplayView.Free) return;
        var at = (down.hip != null ? down.hip.Position : down.Transform.Position) + new Vector3(0, 0.6f, 0);
        _cameras.LookAt(at, distance: 7f);
    }

    private void SetSpeed(int index)
    {
        _speed = index;
        Flash(SpeedText(Speed));
    }

    /// <summary>Back to the start: the replay's loop is made anew and the view kept.</summary>
    private void Restart()
    {
        var view = _cameras.View;
        _session = _session.Restart();
        _cameras = new ReplayCameras(_session.Runtime);
        _cameras.Select(view);
        _viewTime = 0;
        _seeking = false;
        Attach();
        Flash("FROM THE START");
    }

    /// <summary>F12 came this frame (the window loop saves the picture).</summary>
    public bool ScreenshotWanted { get; set; }

    // A note that stays while the viewer is paused on what it names (a knock-out found).
    private string _held = "";

    private void Flash(string text)
    {
        _flash = text;
        _flashUntil = _clock + 1.5;
    }

    public static string SpeedText(float speed) => speed switch
    {
        0.25f => "0.25×",
        0.5f => "0.5×",
        1f => "1×",
        2f => "2×",
        _ => "4×",
    };

    /// <summary>Draws the replay's scene (and HUD), then the viewer's bar.</summary>
    public EngineCamera? Draw(SceneRenderer renderer, Action<string, Exception> report)
    {
        var rt = _session.Runtime;
        var camera = renderer.Begin3D(rt, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), rt.App.QualityLevel);
        if (camera != null)
        {
            Rlgl.DisableBackfaceCulling();
            try { EffectsBackend.Draw3D(rt, camera); }
            catch (Exception e) { report("EffectsBackend.Draw3D", e); }
            renderer.DrawDebugLines();
            renderer.End3D();
            try { UiBackend.DrawWorldTexts(rt, renderer.View * renderer.Projection, renderer.Projection.M22, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()); }
            catch (Exception e) { report("UiBackend.DrawWorldTexts", e); }
        }
        else renderer.DiscardDebugLines();
        if (HudOn)
        {
            try { UiBackend.Draw(rt); }
            catch (Exception e) { report("UiBackend.Draw", e); }
        }
        DrawBar();
        return camera;
    }

    private static readonly Color BarBack = new(8, 10, 18, 200);
    private static readonly Color Text = new(235, 235, 245, 255);
    private static readonly Color Dim = new(160, 165, 180, 255);
    private static readonly Color Accent = new(255, 196, 60, 255);

    private void DrawBar()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float k = h / 720f;
        int barH = (int)(64 * k);
        Raylib.DrawRectangle(0, h - barH, w, barH, BarBack);
        var header = _session.Replay.Header;
        double total = header.Seconds;
        double done = Math.Min(_session.Played, total);
        float progress = total > 0 ? (float)(done / total) : 1f;
        Raylib.DrawRectangle(0, h - barH, (int)(w * progress), (int)(4 * k), Accent);

        int size = Math.Max(10, (int)(20 * k));
        string state = _seeking ? "SEEKING" : _session.Finished ? "END" : Paused ? "PAUSED (" + SpeedText(Speed) + ")" : "▶ " + SpeedText(Speed);
        string left = $"REPLAY  {ReplayLibrary.ModeName(header.Mode).ToUpperInvariant().Replace('-', ' ')}  STAGE {header.Stage}   {Clock(done)} / {Clock(total)}   {state}   {ReplayCameras.Title(_cameras.View)}{(HudOn ? "" : "   HUD OFF")}";
        UiBackend.DrawString(left, new Vector2(16 * k, h - barH + 12 * k), size, Text);
        string keys = "SPACE pause  . step  1-5 speed  R start  C camera  H hud  K next knock-out  ESC leave";
        UiBackend.DrawString(keys, new Vector2(16 * k, h - barH + 38 * k), Math.Max(8, (int)(15 * k)), Dim);
        if (_session.Runtime.GetService<LocalAdService>() is { IsShowing: true })
            UiBackend.DrawString("(the player is watching a video)", new Vector2(16 * k, h - barH - 28 * k), size, Dim);

        string note = Paused && _held.Length > 0 ? _held : _clock < _flashUntil ? _flash : "";
        if (note.Length > 0)
        {
            int big = Math.Max(12, (int)(44 * k));
            int tw = (int)MathF.Ceiling(UiBackend.Measure(note, big));
            Raylib.DrawRectangle((w - tw) / 2 - (int)(18 * k), (int)(90 * k), tw + (int)(36 * k), big + (int)(20 * k), BarBack);
            UiBackend.DrawString(note, new Vector2((w - tw) / 2, 100 * k), big, Accent);
        }
    }

    private static string Clock(double seconds)
    {
        int s = (int)seconds;
        return $"{s / 60}:{s % 60:D2}";
    }

}
