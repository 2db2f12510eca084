using Knockabout.Engine.Ads;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Services;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Hud;
using Knockabout.Game.Match;
using Knockabout.Game.Content;
using Knockabout.TestKit;

namespace Knockabout.Game.Tests.Match;

/// <summary>A stage match on a headless loop of its own: game data from the shipped catalog, then the stage.</summary>
internal sealed class MatchRig
{
    /// <param name="scene">The stage scene to load when it is not <paramref name="stage"/>'s own (a stage the scenes lack).</param>
    /// <param name="localAds">Plays the local stand-in videos of this mode (real cards, reports to listeners) instead of the fake service.</param>
    public MatchRig(int mode, int stage = 1, int seed = 3, float frameTime = 1f / 60f, int cameraMode = 0, int startupCount = 1, Action<GameData>? setup = null, int? scene = null, LocalAdMode? localAds = null)
    {
        Host = new HeadlessHost(seed, frameTime);
        var rt = Host.Runtime;
        rt.SetService<IPreferenceStore>(Store);
        if (localAds is { } adMode) LocalAds = LocalAdService.Install(rt, new LocalAdService(adMode, LocalPlacements));
        else rt.SetService<IAdService>(Ads);
        GameScenes.RegisterAll(rt);
        rt.RegisterScene("Startup", _ => CatalogSetup.CreateObject(rt, CatalogLoader.LoadDefault(), log: _ => { }));
        Host.LoadScene("Startup");
        Host.StepFrames(1);
        Data = rt.FindWithTag(Tags.GameData)!.GetComponent<GameData>()!;
        Data.selectedMode = mode;
        Data.selectedStage = stage;
        Data.cameraMode = cameraMode;
        Data.startupCount = startupCount;
        setup?.Invoke(Data);
        Host.LoadScene("Stage" + (scene ?? stage));
        Main = rt.FindWithTag(Tags.MainScript)!.GetComponent<MainScript>()!;
        Canvas = Main.gameCanvas!;
        Loaded = rt.Clock.Now;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public MemoryPreferenceStore Store { get; } = new();
    public FakeVideoService Ads { get; } = new();
    /// <summary>The local video service, when the rig plays real stand-in videos.</summary>
    public LocalAdService? LocalAds { get; }
    public static readonly string[] LocalPlacements = { "video", "rewardedVideo", "freeGems", "revive", "doubleReward", "heal" };
    /// <summary>The video manager on the game data.</summary>
    public AdsManager AdsManager => Data.GetComponent<AdsManager>()!;
    public GameData Data { get; }
    public MainScript Main { get; }
    public GameCanvas Canvas { get; }
    public RagdollPlayer Player => Main.mainRP!;
    /// <summary>Game time when the stage was loaded.</summary>
    public double Loaded { get; }
    public double SinceLoad => Runtime.Clock.Now - Loaded;

    /// <summary>
    /// Steps frames until game time since the load reaches <paramref name="seconds"/>; fails when game time
    /// stands still for a minute of frames (a panel that pauses the match and waits for an answer).
    /// </summary>
    public void RunTo(double seconds)
    {
        Runtime.MakeCurrent();
        int still = 0;
        while (SinceLoad < seconds - 1e-6)
        {
            double before = Runtime.Clock.Now;
            Runtime.Step(Host.FrameTime);
            still = Runtime.Clock.Now > before ? 0 : still + 1;
            Assert.True(still < 60 / Host.FrameTime, $"game time stood still at {SinceLoad:F2} s (a paused match waiting for an answer?)");
        }
    }

    public void Frames(int n) => Host.StepFrames(n);

    public void RunUntilGo()
    {
        Assert.True(Host.RunUntil(() => Main.startGame, 5f), "the start counter never said GO");
    }

    public void AssertNoErrors() => Assert.Empty(Runtime.Exceptions);

    /// <summary>Sets the match clock to <paramref name="minute"/>:<paramref name="second"/>, so a test of a match's last seconds need not play the whole of it.</summary>
    public void ClockAt(float minute, float second)
    {
        Main.timerMinute = minute;
        Main.timerSecond = second;
    }

    /// <summary>The campaign's enemies alive now.</summary>
    public List<RagdollPlayer> Enemies() =>
        Main.playersAlive.Select(go => go.GetComponent<RagdollPlayer>()!).Where(rp => rp.team == 1 && !rp.isDead).ToList();

    /// <summary>Gives <paramref name="fighter"/> a hit of all its health (from <paramref name="by"/>, if any); it dies in its next frame.</summary>
    public static void Kill(RagdollPlayer fighter, GameObject? by = null)
    {
        fighter.isHit = true;
        fighter.isCritical = false;
        fighter.attackedDamage = Math.Max(1, fighter.health);
        fighter.attackedBy = by;
        fighter.hitPosition = fighter.Transform.Position;
    }

    /// <summary>Takes the free offer (the first card) whenever the loot panel opens, as a player in a hurry would.</summary>
    public MatchRig TakingFreeLoot()
    {
        Runtime.FrameStarting += _ =>
        {
            var panel = Canvas.lootPanel;
            if (panel != null && panel.ActiveSelf) panel.GetComponent<LootPanel>()!.loot1!.btn!.Click();
        };
        return this;
    }

    /// <summary>
    /// Takes every fighter but the player's out of the match as soon as the mode spawns it, for tests of
    /// the player's surroundings (cameras, spawn points) that other fighters would disturb.
    /// </summary>
    public MatchRig WithoutBots()
    {
        Runtime.FrameStarting += _ => { if (Main) RemoveBots(); };
        return this;
    }

    /// <summary>Takes every fighter but the player's out of the match now, so a test can place its own.</summary>
    public void RemoveBots()
    {
        var main = Main;
        for (int k = main.playersAlive.Count - 1; k >= 0; k--)
        {
            var go = main.playersAlive[k];
            if (go == main.mainPlayer) continue;
            main.playersAlive.RemoveAt(k);
            main.playersList.Remove(go);
            var rp = go ? go.GetComponent<RagdollPlayer>() : null;
            if (rp != null && rp.agent) Runtime.DestroyImmediate(rp.agent!);
            if (go) Runtime.DestroyImmediate(go);
        }
    }
}
