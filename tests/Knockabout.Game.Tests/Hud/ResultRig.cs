using Knockabout.Engine.Ads;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Services;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Hud;
using Knockabout.Game.Match;
using Knockabout.Game.Tests.Data;
using Knockabout.Game.Content;
using Knockabout.TestKit;

namespace Knockabout.Game.Tests.Hud;

/// <summary>
/// A finished match on a headless loop of its own: game data from a small catalog of four stages, a
/// match driver with the standings, a HUD with its main panel and place label, both result panels as the
/// game builds them, and ranked fighters in spawn order (the player first). The driver and the fighters
/// sit under an inactive object, so only their records take part.
/// </summary>
internal sealed class ResultRig
{
    public const string MatchScene = "Match";

    public ResultRig(int mode, params (string name, int score)[] fighters)
    {
        Host = new HeadlessHost(seed: 5);
        var rt = Host.Runtime;
        rt.SetService<IPreferenceStore>(Store);
        rt.SetService<IAdService>(Ads);
        rt.RegisterScene("Startup", _ => CatalogSetup.CreateObject(rt, TestCatalog.Small(stages: 4), log: _ => { }));
        rt.RegisterScene(Tags.MainMenuScene, _ => { });
        for (int n = 1; n <= 4; n++) rt.RegisterScene("Stage" + n, _ => { });
        rt.RegisterScene(MatchScene, _ => BuildMatch(fighters));
        Host.LoadScene("Startup");
        Host.StepFrames(1);
        Data = rt.FindWithTag(Tags.GameData)!.GetComponent<GameData>()!;
        Data.selectedMode = mode;
        Host.LoadScene(MatchScene);
        Host.StepFrames(1);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public MemoryPreferenceStore Store { get; } = new();
    public FakeVideoService Ads { get; } = new();
    public GameData Data { get; }
    public MainScript Driver { get; private set; } = null!;
    public RankingSystem Ranking { get; private set; } = null!;
    public GameCanvas Hud { get; private set; } = null!;
    public RankPanel Rank { get; private set; } = null!;
    public EndPanel End { get; private set; } = null!;
    public Animator PlacePop { get; private set; } = null!;
    public List<RagdollPlayer> Fighters { get; } = new();
    public RagdollPlayer Player => Fighters[0];

    private void BuildMatch((string name, int score)[] fighters)
    {
        var hidden = new GameObject("(records)");
        hidden.SetActive(false);
        var driverObject = new GameObject(Tags.MainScript) { Tag = Tags.MainScript };
        driverObject.Transform.SetParent(hidden.Transform, keepWorldPlacement: false);
        Driver = driverObject.AddComponent(new MainScript());
        Ranking = driverObject.AddComponent(new RankingSystem { mainScript = Driver });
        Driver.rankSystem = Ranking;
        Driver.gameData = Data;
        Fighters.Clear();
        for (int i = 0; i < fighters.Length; i++)
        {
            var go = new GameObject(fighters[i].name);
            go.Transform.SetParent(hidden.Transform, keepWorldPlacement: false);
            var rp = go.AddComponent(new RagdollPlayer { username = fighters[i].name, score = fighters[i].score, bot = i != 0, team = i == 0 ? 0 : i + 2 });
            Fighters.Add(rp);
            Driver.playersList.Add(go);
        }
        if (Fighters.Count > 0)
        {
            Driver.mainPlayer = Fighters[0].GameObject;
            Driver.mainRP = Fighters[0];
        }

        var canvas = UiElement.Create(new Canvas { Name = "HUD" });
        Hud = canvas.GameObject.AddComponent(new GameCanvas());
        var main = canvas.Add(new Panel { Name = "mainPanel" });
        Hud.mainPanel = main.GameObject;
        Hud.winCountTxt = main.Add(new Label { Name = "winCountTxt", Text = "-" });
        Hud.killCountTxt = main.Add(new Label { Name = "killCountTxt", Text = "0" });
        var clip = new AnimationClip("Pop").Scale(AnimationCurve.Linear((0f, 1.4f), (1f, 1f)));
        PlacePop = Hud.winCountTxt.GameObject.AddComponent(new Animator { Controller = new AnimatorController(new AnimatorState("Pop", clip)) });
        Driver.gameCanvas = Hud;
        Rank = ResultPanelLayout.BuildRankPanel(canvas.Transform);
        End = ResultPanelLayout.BuildEndPanel(canvas.Transform);
        // The driver is kept out of the tag lookup (it is inactive), so the panels are pointed at it.
        Rank.mainScript = Driver;
        End.mainScript = Driver;
        Hud.rankPanel = Rank.GameObject;
        Hud.endPanel = End.GameObject;
        Driver.rankPanel = Rank;
    }

    /// <summary>Ends the match as the end routine does: the standings freeze and the panel opens.</summary>
    public void ShowRankPanel()
    {
        Driver.endGame = true;
        Hud.rankPanel!.SetActive(true);
        Host.StepFrames(1);
    }

    public void ShowEndPanel(bool won)
    {
        Driver.endGame = true;
        Driver.win = won;
        Hud.endPanel!.SetActive(true);
        Host.StepFrames(1);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails the test after <paramref name="maxSeconds"/>.</summary>
    public void Until(Func<bool> condition, float maxSeconds, string what)
        => Assert.True(Host.RunUntil(condition, maxSeconds), what);

    public string[] Names() => Ranking.nameTxt[..Fighters.Count];

    public void AssertNoErrors() => Assert.Empty(Runtime.Exceptions);
}
