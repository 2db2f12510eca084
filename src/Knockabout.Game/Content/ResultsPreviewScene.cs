/*
 * Builds three scenes that open a result panel without a match being played. Register ties each
 * scene name to a mode; when one loads, Build lays out the arena, a driver with ten fighters under
 * an inactive object, and a canvas with both panels. Build wires the objects together, then
 * PreviewDirector, placed on the canvas so that its Start can run, sets the outcome and activates
 * one panel. Both work on the same driver and game data.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

using Knockabout.Game.Hud;

namespace Knockabout.Game.Content;

/// <summary>
/// Look-at scenes for the result panels: a finished match of ten made-up fighters, with the deathmatch
/// standings, the team outcome or the campaign result shown over an empty arena.
/// </summary>
public static class ResultsPreviewScene
{
    public const string Deathmatch = "ResultsPreview";
    public const string Team = "ResultsPreviewTeam";
    public const string Stage = "ResultsPreviewStage";

    /// <summary>
    /// The first entry becomes the player and the rest become bots, so the order matters. The list
    /// is left unsorted, with three scores of 150 (Alpha and Juliet also share 4 kills) and one
    /// fighter with nothing, so the ranking has ties and a zero row to place.
    /// </summary>
    private static readonly (string name, int score, int kills)[] s_fighters =
    {
        ("Alpha", 150, 4), ("Bravo", 230, 7), ("Charlie", 90, 2), ("Delta", 150, 5), ("Echo", 40, 1),
        ("Foxtrot", 310, 9), ("Golf", 0, 0), ("Hotel", 120, 3), ("India", 60, 2), ("Juliet", 150, 4),
    };

    public static void Register(Runtime runtime)
    {
        runtime.RegisterScene(Deathmatch, scene => Build(scene, mode: 2));
        runtime.RegisterScene(Team, scene => Build(scene, mode: 3));
        runtime.RegisterScene(Stage, scene => Build(scene, mode: 1));
    }

    private static void Build(Scene scene, int mode)
    {
        var rt = scene.Runtime;
        var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0, 6, -12);
        cam.Transform.LookAt(new Vector3(0, 0, 0));
        cam.AddComponent(new Camera { IsMain = true, Background = new Color(0.22f, 0.28f, 0.4f) });
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Engine.Mathx.Euler.FromEuler(50, -30, 0);
        sun.AddComponent(new Light());
        GameObject.CreateCube("Arena", new Vector3(0, -0.5f, 0), new Vector3(24, 1, 24), new Color(0.4f, 0.46f, 0.38f));

        // Game data already in the runtime is reused and changed in place, so the mode set next
        // stays on it after this scene.
        var gd = rt.FindWithTag(Tags.GameData)?.GetComponent<GameData>()
            ?? CatalogSetup.CreateObject(rt, CatalogLoader.LoadDefault());
        gd.selectedMode = mode;

        // The match driver and the fighters stay inactive: only their records are read here.
        var hidden = new GameObject("(finished match)");
        hidden.SetActive(false);
        var driverObject = new GameObject(Tags.MainScript) { Tag = Tags.MainScript };
        // Parented before any component is added, so the components go onto an object that is
        // already inactive; the fighters below follow the same order.
        driverObject.Transform.SetParent(hidden.Transform, keepWorldPlacement: false);
        var driver = driverObject.AddComponent(new MainScript());
        var ranking = driverObject.AddComponent(new RankingSystem { mainScript = driver });
        driver.rankSystem = ranking;
        driver.gameData = gd;
        for (int i = 0; i < s_fighters.Length; i++)
        {
            var f = s_fighters[i];
            var go = new GameObject(f.name);
            go.Transform.SetParent(hidden.Transform, keepWorldPlacement: false);
            bool player = i == 0;
            // In mode 2 everyone is alone: the player has team 0 and the bots i + 2, so 3 to 11.
            // Otherwise entries 0 to 4 are team 0, the player's, and 5 to 9 are team 1.
            var rp = go.AddComponent(new RagdollPlayer { username = player ? "Player4821" : f.name, score = f.score, killCount = f.kills, bot = !player, team = mode == 2 ? (player ? 0 : i + 2) : (i < 5 ? 0 : 1) });
            driver.playersList.Add(go);
            if (player)
            {
                driver.mainPlayer = go;
                driver.mainRP = rp;
            }
        }
        driver.playerDeathCount = 2;
        driver.win = true;

        var canvas = UiElement.Create(new Canvas { Name = "HUD" });
        var hud = canvas.GameObject.AddComponent(new GameCanvas());
        hud.mainPanel = canvas.Add(new Panel { Name = "mainPanel" }).GameObject;
        // Finds the panel by the name given on the line above, so the two strings must change
        // together.
        hud.winCountTxt = canvas.Find<Panel>("mainPanel")!.Add(new Label { Name = "winCountTxt", Anchor = Anchor.TopRight, Pivot = new(1, 0), Position = new(-20, 16), Size = new(120, 50), FontSize = 40, Text = "-" });
        driver.gameCanvas = hud;
        var rank = ResultPanelLayout.BuildRankPanel(canvas.Transform);
        rank.mainScript = driver;
        var end = ResultPanelLayout.BuildEndPanel(canvas.Transform);
        end.mainScript = driver;
        hud.rankPanel = rank.GameObject;
        hud.endPanel = end.GameObject;
        driver.rankPanel = rank;

        canvas.GameObject.AddComponent(new PreviewDirector { driver = driver, mode = mode });
    }

    /// <summary>Ends the made-up match once everything has started, as the match's end routine would.</summary>
    private sealed class PreviewDirector : Behaviour
    {
        [NotCopied] public MainScript? driver;
        [NotCopied] public int mode;

        protected override void Start()
        {
            var d = driver;
            if (d == null || d.gameData == null) return;
            var gd = d.gameData;
            if (mode == 1)
            {
                // A first completion of stage 2, so the unlock notice shows.
                gd.selectedStage = 2;
                // Index 2 needs at least three entries; a shorter array is left as it is.
                if (gd.stageComplete.Length > 2) gd.stageComplete[2] = 0;
                d.gameCanvas?.endPanel?.SetActive(true);
                return;
            }
            if (d.rankSystem != null)
            {
                // Scores are set and sorted before the panel is activated below, so it opens on
                // the finished order.
                d.rankSystem.playerTeamScore = 14;
                d.rankSystem.enemyTeamScore = 11;
                d.rankSystem.SortData();
            }
            d.endGame = true;
            d.gameCanvas?.rankPanel?.SetActive(true);
        }
    }
}
