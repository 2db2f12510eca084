using Knockabout.Engine.Ads;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.Services;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Match;

namespace Knockabout.Game.Content;

/// <summary>
/// Plays a recorded match again on a loop of its own: a saved progress in memory filled from the
/// recording (the real save is never opened), the video service as it stood, the game data made as the
/// start-up makes it, then the recorded stage; at the moment the stage is built the random generator,
/// the clocks and the physics settings are put back as they were when the recorded match began. Each
/// frame then gets the recorded length and input: the actions through the bindings, the sticks and
/// wheel through the input state, the pointer and keys through the UI, a skipped video through the
/// service. Nothing here pays or unlocks anything that lasts: what the match saves goes to the memory.
/// </summary>
public sealed class ReplaySession
{
    public const string StartSceneName = "ReplayStart";

    private readonly ReplayFrameReader _frames;
    private readonly Bindings _bindings;
    private readonly InputState _input;
    private readonly UiSystem _ui;
    private readonly MemoryPreferenceStore _store = new();
    private LocalAdService? _ads;
    private ReplayFrame _frame;
    private bool _restored;

    private readonly Catalog _catalog;
    private readonly Action<Runtime>? _beforeFirstScene;

    private ReplaySession(Replay replay, Catalog catalog, Action<Runtime>? beforeFirstScene)
    {
        Replay = replay;
        _catalog = catalog;
        _beforeFirstScene = beforeFirstScene;
        var start = replay.Start;
        Runtime = new Runtime(start.Random.Seed);
        var rt = Runtime;
        // No folder: nothing of a replay may reach the player's files.
        rt.App.DataPath = "";
        Fill(_store, start.Save);
        rt.SetService<IPreferenceStore>(_store);
        if (start.Ads is { } ads)
        {
            _ads = LocalAdService.Install(rt, new LocalAdService(ads.Mode, start.AdPlacements.Count > 0 ? start.AdPlacements : null));
            _ads.Restore(ads);
        }
        GameScenes.RegisterAll(rt);
        rt.RegisterScene(StartSceneName, scene =>
        {
            // The game data as the recorded run made it: by the start-up scene (with the menus' parts) or by a quick start.
            if (start.GameDataParts.Contains(nameof(Game.Menus.MenuVideos))) Content.Menus.StartupScene.EnsureGameData(rt, () => catalog);
            else CatalogSetup.CreateObject(rt, catalog);
            new GameObject("ReplayStart").AddComponent(new Starter { session = this });
        });
        _bindings = Bindings.Of(rt);
        _bindings.Replay(0, 0);
        _input = InputState.Of(rt);
        _input.Replay(default, default, 0f, false);
        _ui = UiSystem.Of(rt);
        _ui.Handling += Feed;
        rt.SceneBuilding += OnSceneBuilding;
        _frames = replay.Frames();
        _frame = ReplayCodec.FirstFrame;
        beforeFirstScene?.Invoke(rt);

        rt.LoadSceneNow(StartSceneName);
        // The start frame makes the game data and asks for the stage, which is built as the frame ends.
        rt.Step(1f / 60f);
        if (!_restored) throw new ReplayFileException($"The recorded stage '{replay.Header.Scene}' could not be loaded.");
    }

    /// <summary>Plays <paramref name="replay"/> with the game's own catalog; <paramref name="beforeFirstScene"/> may add watchers to the loop.</summary>
    public static ReplaySession Start(Replay replay, Catalog catalog, Action<Runtime>? beforeFirstScene = null) =>
        new(replay, catalog, beforeFirstScene);

    /// <summary>Reads and plays a replay file; a file that cannot be played throws <see cref="ReplayFileException"/> with the reason.</summary>
    public static ReplaySession Open(string path, Action<Runtime>? beforeFirstScene = null)
    {
        var catalog = CatalogLoader.LoadDefault();
        var replay = ReplayFile.Read(path, catalog.Hash);
        return Start(replay, catalog, beforeFirstScene);
    }

    public Replay Replay { get; }

    /// <summary>The same replay from its start again, on a new loop (the way back to the start).</summary>
    public ReplaySession Restart() => new(Replay, _catalog, _beforeFirstScene);

    /// <summary>Seconds the frame played last took when it was recorded.</summary>
    public float LastDelta => _frame.Delta;

    /// <summary>Seconds of the recording played so far.</summary>
    public double Played { get; private set; }

    /// <summary>The replay's own loop.</summary>
    public Runtime Runtime { get; }

    /// <summary>Frames played so far, of <see cref="FrameCount"/>.</summary>
    public int Frame => _frames.Index;
    public int FrameCount => Replay.FrameCount;
    public bool Finished => _frames.AtEnd;

    /// <summary>The saved progress the replay plays on (in memory; the match may change it, the player's save never).</summary>
    public MemoryPreferenceStore Store => _store;

    /// <summary>The match driver of the replayed match, or null before it exists.</summary>
    public MainScript? Match => Runtime.FindWithTag(Tags.MainScript)?.GetComponent<MainScript>();

    /// <summary>Hands the next frame's input to the loop and runs the frame's updates; false when all frames are played.</summary>
    public bool BeginFrame()
    {
        if (!_frames.Next(out _frame)) return false;
        var rt = Runtime;
        rt.MakeCurrent();
        _bindings.Replay(_frame.Held, _frame.Pressed);
        _input.Replay(_frame.Move, _frame.Attack, _frame.Wheel, _frame.PadConnected, _frame.PadInUse);
        Camera.ScreenSize = _frame.Screen;
        if (_frame.AdSkip) _ads?.Skip();
        if (_frame.Ui == UiPhase.BeforeFrame) _ui.ProcessFrame();
        rt.BeginFrame(_frame.Delta);
        Played += _frame.Delta;
        return true;
    }

    /// <summary>Ends the frame begun last; after the last one, a scene the recorded player went on to is not loaded.</summary>
    public void EndFrame()
    {
        if (Finished && Runtime.PendingScene != null) Runtime.CancelSceneLoad();
        Runtime.EndFrame();
    }

    /// <summary>One whole frame without drawing; false when all frames are played.</summary>
    public bool Step()
    {
        if (!BeginFrame()) return false;
        EndFrame();
        return true;
    }

    /// <summary>Plays every frame left (or <paramref name="maxFrames"/> of them).</summary>
    public void RunToEnd(int maxFrames = int.MaxValue)
    {
        for (int i = 0; i < maxFrames && Step(); i++) { }
    }

    // The UI takes the recorded pointer and keys wherever it handles its input.
    private void Feed(UiSystem ui, UiInput input)
    {
        var f = _frame;
        input.PointerPosition = f.Pointer;
        input.PointerHeld = (f.UiKeys & UiKeys.PointerHeld) != 0;
        input.PointerPressed = (f.UiKeys & UiKeys.PointerPressed) != 0;
        input.Wheel = f.UiWheel;
        input.Typed.Clear();
        input.Backspace = (f.UiKeys & UiKeys.Backspace) != 0;
        input.Enter = (f.UiKeys & UiKeys.Enter) != 0;
        input.Escape = (f.UiKeys & UiKeys.Escape) != 0;
        input.Up = (f.UiKeys & UiKeys.Up) != 0;
        input.Down = (f.UiKeys & UiKeys.Down) != 0;
        input.Left = (f.UiKeys & UiKeys.Left) != 0;
        input.Right = (f.UiKeys & UiKeys.Right) != 0;
        ui.ScreenSize = f.UiScreen;
    }

    private void OnSceneBuilding(string scene)
    {
        if (_restored || scene != Replay.Header.Scene) return;
        var s = Replay.Start;
        var rt = Runtime;
        rt.Random.Restore(s.Random);
        rt.Clock.Restore(s.Clock);
        rt.App.PhysicsSolverIterations = s.SolverIterations;
        rt.App.QualityLevel = s.Quality;
        _store.DeleteAll();
        Fill(_store, s.Save);
        if (s.Ads != null) _ads?.Restore(s.Ads);
        _restored = true;
    }

    private static void Fill(MemoryPreferenceStore store, IReadOnlyList<KeyValuePair<string, object>> save)
    {
        foreach (var (key, value) in save)
        {
            switch (value)
            {
                case int i: store.SetInt(key, i); break;
                case float f: store.SetFloat(key, f); break;
                case string t: store.SetString(key, t); break;
            }
        }
    }

    /// <summary>Sets the game data's selections as they were and loads the recorded stage, as the stage select would.</summary>
    private sealed class Starter : Behaviour
    {
        [NotCopied] public ReplaySession? session;

        protected override void Start()
        {
            var s = session;
            var data = GameObject.Runtime?.FindWithTag(Tags.GameData)?.GetComponent<GameData>();
            if (s == null || data == null) return;
            var start = s.Replay.Start;
            data.selectedMode = start.SelectedMode;
            data.selectedStage = start.SelectedStage;
            data.startupCount = start.StartupCount;
            data.hasPlayed = start.HasPlayed;
            // The lists a match draws from, as the stage select leaves them; the stage is the recorded one,
            // also when the selection was a random completed stage.
            data.LoadLevel();
            GameObject.Runtime!.LoadScene(s.Replay.Header.Scene);
        }
    }
}
