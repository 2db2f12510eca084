using Knockabout.Engine.Ads;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.Services;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Match;

/// <summary>
/// Records every match of a loop, whatever its mode, for its replay: when a stage scene is about to be
/// built it takes what the match will read (the random generator, the clocks, the physics settings, the
/// game data's selections, the video service, the whole saved progress), and from the match's first
/// frame each frame's length and what the player did (actions after the bindings, sticks, wheel, the UI's
/// pointer and keys, a skipped video). The match ends when its results show, when it is left, or when
/// the program stops (<see cref="Finish"/>); the replay then goes to the <see cref="ReplayLibrary"/>.
/// It only reads: it is no component and changes nothing the match sees.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly Runtime _runtime;
    private readonly ReplayLibrary _library;
    private readonly InputState _input;
    private readonly Bindings _bindings;

    private ReplayStart? _nextStart;
    private string _nextScene = "";
    private DateTimeOffset _nextAt;

    private ReplayFrameWriter? _frames;
    private ReplayStart? _start;
    private string _scene = "";
    private DateTimeOffset _startedAt;
    private string _catalog = "";
    private int _mode, _stage;
    private MainScript? _match;
    private double _seconds;

    private ReplayFrame _frame;
    private bool _frameOpen;
    private long _frameNumber = -1;
    private ReplayFrame _uiBefore;
    private bool _uiBeforeSet;
    private bool _skipped;

    private ReplayRecorder(Runtime runtime, ReplayLibrary library)
    {
        _runtime = runtime;
        _library = library;
        // The input takes the devices' state at the frame's start; the recorder reads it after that.
        _input = InputState.Of(runtime);
        _bindings = Bindings.Of(runtime);
        runtime.FrameStarting += OnFrameStarting;
        runtime.SceneBuilding += OnSceneBuilding;
        runtime.SceneLoaded += OnSceneLoaded;
        UiSystem.Of(runtime).Handling += OnUiHandling;
        var ads = runtime.GetService<LocalAdService>();
        if (ads != null) ads.Skipped += () => _skipped = true;
    }

    /// <summary>Records the matches of <paramref name="runtime"/> into <paramref name="library"/>; call it before the first scene.</summary>
    public static ReplayRecorder Install(Runtime runtime, ReplayLibrary library)
    {
        var r = new ReplayRecorder(runtime, library);
        runtime.SetService(library);
        runtime.SetService(r);
        return r;
    }

    public static ReplayRecorder? Of(Runtime? runtime) => runtime?.GetService<ReplayRecorder>();

    /// <summary>Whether a match is being recorded now.</summary>
    public bool Recording => _frames != null;

    /// <summary>Frames recorded of the match now, and bytes they take so far (uncompressed).</summary>
    public int FrameCount => _frames?.Count ?? 0;
    public int Bytes => _frames?.Length ?? 0;

    /// <summary>Where the last match went (null when it was kept nowhere or could not be written).</summary>
    public string? LastSaved { get; private set; }

    /// <summary>The bytes of the last finished replay file (whether or not it could be kept).</summary>
    public byte[]? LastFile { get; private set; }

    /// <summary>The match driver of the last finished replay (what <see cref="LastSaved"/> and <see cref="LastFile"/> hold).</summary>
    public MainScript? LastMatch { get; private set; }

    // ---- the start of a match ----

    private void OnSceneBuilding(string scene)
    {
        if (Recording) Finish(ReplayEnd.Left);
        _nextStart = CaptureStart();
        _nextScene = scene;
        _nextAt = DateTimeOffset.UtcNow;
    }

    private ReplayStart? CaptureStart()
    {
        var data = _runtime.FindWithTag(Tags.GameData)?.GetComponent<GameData>();
        if (data == null) return null;
        var ads = _runtime.GetService<LocalAdService>();
        var save = _runtime.GetService<IPreferenceStore>()?.Entries() ?? Array.Empty<KeyValuePair<string, object>>();
        _catalog = data.catalogHash;
        return new ReplayStart(
            _runtime.Random.Capture(), _runtime.Clock.Capture(), _runtime.App.PhysicsSolverIterations, _runtime.App.QualityLevel,
            data.selectedMode, data.selectedStage, data.startupCount, data.hasPlayed,
            ads?.Capture(), ads?.Placements ?? Array.Empty<string>(), save,
            data.GameObject.Components.Select(c => c.GetType().Name).ToArray());
    }

    private void OnSceneLoaded(Scene scene)
    {
        var start = _nextStart;
        _nextStart = null;
        // A balance run's forced gear is not part of what a replay restores: it would play another match.
        if (start == null || BotGear.Of(_runtime) != null) return;
        var match = _runtime.FindWithTag(Tags.MainScript)?.GetComponent<MainScript>();
        if (match == null) return;
        _start = start;
        _scene = _nextScene;
        _startedAt = _nextAt;
        _match = match;
        _mode = start.SelectedMode;
        _stage = StageNumber(_scene) ?? start.SelectedStage;
        _frames = new ReplayFrameWriter();
        _frame = ReplayCodec.FirstFrame;
        _frameOpen = false;
        _uiBeforeSet = false;
        _skipped = false;
        _seconds = 0;
    }

    /// <summary>The stage number of a stage scene's name ("Stage2" is 2), or null.</summary>
    public static int? StageNumber(string scene) =>
        scene.StartsWith(StagePrefix, StringComparison.Ordinal) && int.TryParse(scene.AsSpan(StagePrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : null;

    /// <summary>Stage n is the scene "Stage" followed by n.</summary>
    public const string StagePrefix = "Stage";

    // ---- frames ----

    private void OnFrameStarting(Runtime runtime)
    {
        if (_frames == null) return;
        if (_frameOpen) CloseFrame();
        if (MatchOver())
        {
            Finish(ReplayEnd.Finished);
            return;
        }
        if (_frames.Count >= ReplayFile.MaxFrames || _frames.Length > ReplayFile.MaxPayloadBytes - (1 << 20))
        {
            Finish(ReplayEnd.Exited);
            return;
        }
        var (held, pressed) = _bindings.ReadActions(_input);
        _frame.Held = held;
        _frame.Pressed = pressed;
        _frame.Move = _input.GetStick(Stick.Left);
        _frame.Attack = _input.GetStick(Stick.Right);
        _frame.Wheel = _input.ScrollWheel;
        _frame.PadConnected = _input.PadConnected;
        _frame.PadInUse = _input.PadInUse;
        _frame.Screen = Camera.ScreenSize;
        _frame.AdSkip = _skipped;
        _skipped = false;
        _frame.UiWheel = 0f;
        if (_uiBeforeSet)
        {
            CopyUi(ref _frame, in _uiBefore);
            _frame.Ui = UiPhase.BeforeFrame;
            _uiBeforeSet = false;
        }
        else _frame.Ui = UiPhase.None;
        _frameOpen = true;
        _frameNumber = runtime.Clock.Frame;
    }

    // The window hands the UI its input before the frame starts; headless, the canvases take it during the frame.
    private void OnUiHandling(UiSystem ui, UiInput input)
    {
        if (_frames == null) return;
        bool during = _frameOpen && _frameNumber == _runtime.Clock.Frame;
        ref var into = ref during ? ref _frame : ref _uiBefore;
        into.Pointer = input.PointerPosition;
        into.UiScreen = ui.ScreenSize;
        into.UiWheel = input.Wheel;
        ushort keys = 0;
        if (input.PointerHeld) keys |= UiKeys.PointerHeld;
        if (input.PointerPressed) keys |= UiKeys.PointerPressed;
        if (input.Backspace) keys |= UiKeys.Backspace;
        if (input.Enter) keys |= UiKeys.Enter;
        if (input.Escape) keys |= UiKeys.Escape;
        if (input.Up) keys |= UiKeys.Up;
        if (input.Down) keys |= UiKeys.Down;
        if (input.Left) keys |= UiKeys.Left;
        if (input.Right) keys |= UiKeys.Right;
        into.UiKeys = keys;
        if (during) _frame.Ui = UiPhase.DuringFrame;
        else _uiBeforeSet = true;
    }

    private static void CopyUi(ref ReplayFrame to, in ReplayFrame from)
    {
        to.Pointer = from.Pointer;
        to.UiScreen = from.UiScreen;
        to.UiWheel = from.UiWheel;
        to.UiKeys = from.UiKeys;
    }

    private void CloseFrame()
    {
        // The frame is over: the clock holds the length it ran (after the loop's own sanitising).
        _frame.Delta = _runtime.Clock.RealDelta;
        _seconds += _frame.Delta;
        _frames!.Add(in _frame);
        _frameOpen = false;
    }

    private bool MatchOver()
    {
        var c = _match != null ? _match.gameCanvas : null;
        if (c == null) return false;
        return Shown(c.endPanel) || Shown(c.rankPanel) || Shown(c.demoPanel);
    }

    private static bool Shown(GameObject? panel) => panel != null && panel && panel.ActiveInHierarchy;

    // ---- the end ----

    /// <summary>Ends the match's recording now (results shown, match left, program ending) and keeps it; nothing when none runs.</summary>
    public void Finish(ReplayEnd end)
    {
        if (_frames == null || _start == null) return;
        if (_frameOpen) CloseFrame();
        var frames = _frames;
        _frames = null;
        if (frames.Count == 0) return;
        int score = _match != null ? (_match.mainRP != null ? _match.mainRP.score : _match.playerScore) : 0;
        var header = new ReplayHeader(
            ReplayFile.CurrentVersion, ReplayFile.CurrentBuild, _catalog, _startedAt,
            _mode, _stage, _scene, end, Math.Round(_seconds, 3), frames.Count, score);
        LastFile = ReplayFile.Encode(header, _start, frames);
        LastSaved = _library.Save(header, LastFile);
        LastMatch = _match;
        _match = null;
    }
}
