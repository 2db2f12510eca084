using System.Numerics;
using System.Text;
using Knockabout.Engine.Ads;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Input;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Services;
using Knockabout.Engine.UI;
using Knockabout.Game.Content;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Match;

/// <summary>
/// A game loop as the program makes it (saved progress, the local video service, every scene, the replay
/// recorder), stepped either as the headless host does (fixed frames, the UI handled by its canvases) or
/// as the window does (frames of varying length, the UI handed its pointer before each frame).
/// </summary>
internal sealed class ReplayRig
{
    public static readonly string[] Placements = ["video", "rewardedVideo", "freeGems", "revive", "doubleReward", "heal"];

    private readonly Random _jitter;

    public ReplayRig(int seed, IPreferenceStore? store = null, string? folder = null, LocalAdMode ads = LocalAdMode.Normal, bool window = false, bool record = true)
    {
        Host = new HeadlessHost(seed);
        var rt = Host.Runtime;
        Store = store ?? new MemoryPreferenceStore();
        rt.SetService(Store);
        Ads = LocalAdService.Install(rt, new LocalAdService(ads, Placements));
        GameScenes.RegisterAll(rt);
        Library = new ReplayLibrary(folder);
        Recorder = record ? ReplayRecorder.Install(rt, Library) : null;
        Window = window;
        _jitter = new Random(seed);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public IPreferenceStore Store { get; }
    public LocalAdService Ads { get; }
    public ReplayLibrary Library { get; }
    public ReplayRecorder? Recorder { get; }
    public bool Window { get; }
    public GameData Data => Runtime.FindWithTag(Tags.GameData)!.GetComponent<GameData>()!;
    public MainScript? Match => Runtime.FindWithTag(Tags.MainScript)?.GetComponent<MainScript>();
    public UiInput Pointer => UiSystem.Of(Runtime).Input;
    public InputState Input => InputState.Of(Runtime);

    /// <summary>Runs before each frame with the frame's number since the match began (a scripted player).</summary>
    public Action<ReplayRig, int>? Script { get; set; }

    /// <summary>A match started at once, as --mode and --stage start it.</summary>
    public ReplayRig QuickStart(int mode, int stage)
    {
        Host.LoadScene(Game.Content.QuickStart.Register(Runtime, mode, stage));
        Frame(-1);
        return this;
    }

    /// <summary>A match started from the main menu after the splash, a while in the menu, then the stage select's load.</summary>
    public ReplayRig FromMenu(int mode, int stage, Action<GameData>? progress = null)
    {
        Store.SetInt("hasPlayed", 1);
        Host.LoadScene(GameScenes.StartScene);
        for (int i = 0; i < 60 * 8 && Runtime.ActiveScene.Name != Tags.MainMenuScene; i++) Frame(-1);
        Assert.Equal(Tags.MainMenuScene, Runtime.ActiveScene.Name);
        for (int i = 0; i < 90; i++) Frame(-1);
        var data = Data;
        progress?.Invoke(data);
        data.selectedMode = mode;
        data.selectedStage = stage;
        data.LoadLevel();
        Frame(-1);
        Assert.NotNull(Match);
        return this;
    }

    /// <summary>Plays <paramref name="frames"/> frames of the match.</summary>
    public void Play(int frames)
    {
        for (int i = 0; i < frames; i++) Frame(i);
    }

    private void Frame(int index)
    {
        var rt = Runtime;
        rt.MakeCurrent();
        if (index >= 0) Script?.Invoke(this, index);
        float dt = 1f / 60f;
        if (Window)
        {
            // The window's frames vary; its UI takes the pointer before the frame, as the program's loop does.
            dt = (float)(1.0 / 60.0 + (_jitter.NextDouble() - 0.5) * 0.008);
            UiSystem.Of(rt).ProcessFrame();
        }
        rt.BeginFrame(dt);
        rt.EndFrame();
    }

    /// <summary>Ends the recording as the program's end does and returns the replay file's bytes.</summary>
    public byte[] Finish()
    {
        Recorder!.Finish(ReplayEnd.Exited);
        return Recorder.LastFile ?? throw new InvalidOperationException("nothing was recorded");
    }

    /// <summary>Plays a replay file's bytes on a loop of its own to its end.</summary>
    public static ReplaySession Replay(byte[] file, Action<ReplaySession>? beforeEachFrame = null)
    {
        var catalog = CatalogLoader.LoadDefault();
        var session = ReplaySession.Start(ReplayFile.Decode(file, catalog.Hash), catalog);
        while (!session.Finished)
        {
            beforeEachFrame?.Invoke(session);
            session.Step();
        }
        return session;
    }

    /// <summary>
    /// What a match is at this moment, exactly: the clocks, the random generator, every fighter's figures
    /// and every body's placement and speed to the bit.
    /// </summary>
    public static string Fingerprint(Runtime rt)
    {
        var sb = new StringBuilder();
        sb.Append("frame ").Append(rt.Clock.Frame).Append(" now ").Append(BitConverter.DoubleToInt64Bits(rt.Clock.Now))
          .Append(" scene ").Append(rt.ActiveScene.Name);
        var state = rt.Random.Capture();
        sb.Append(" random ").Append(state.Next).Append('/').Append(state.NextP).Append('/').Append(state.Table.Aggregate(17L, (h, v) => h * 31 + v));
        var fighters = new List<RagdollPlayer>();
        rt.FindAll(fighters);
        foreach (var f in fighters)
            sb.Append('\n').Append(f.GameObject.Name).Append(' ').Append(f.username).Append(" score ").Append(f.score)
              .Append(" health ").Append(f.health).Append(" kills ").Append(f.killCount).Append(f.isDead ? " dead" : "").Append(f.isSleeping ? " out" : "");
        var bodies = new List<RigidBody>();
        rt.FindAll(bodies);
        long h = 0;
        foreach (var b in bodies) h = h * 1_000_003 + Bits(b.Position) * 7 + Bits(b.Velocity);
        sb.Append("\nbodies ").Append(bodies.Count).Append(' ').Append(h);
        return sb.ToString();
    }

    private static long Bits(Vector3 v) =>
        BitConverter.SingleToInt32Bits(v.X) * 31L * 31 + BitConverter.SingleToInt32Bits(v.Y) * 31L + BitConverter.SingleToInt32Bits(v.Z);
}
