using System.Collections;
using Knockabout.Engine.Ads;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Match;

namespace Knockabout.Game.Hud;

/// <summary>
/// The result panel of deathmatch and team deathmatch: the standings or the team outcome, the gem reward
/// and the experience count, the offer to double the reward by a video, and the ways out. Its start step
/// runs when the match's end shows it.
/// </summary>
public sealed class RankPanel : Behaviour
{
    public const string DoublePlacement = "doubleReward";
    public static readonly Color PlayerRowColor = new(1f, 0.92f, 0.016f);
    public static readonly Color VictoryColor = new(0f, 1f, 0f);
    public static readonly Color FairColor = new(0.5f, 0.5f, 0.5f);
    public static readonly Color LoseColor = new(1f, 0f, 0f);

    [NotCopied] public MainScript? mainScript;
    public Button? nextButton;
    public Button? mainMenuButton;
    public Button? doubleRewardButton;
    /// <summary>Plays the match just finished, then goes to the menu.</summary>
    public WatchAgainButton? watchAgain;
    public Label? headerTxt;
    public Label?[] nameTxt = new Label?[RankingSystem.Places];
    public Label?[] scoreTxt = new Label?[RankingSystem.Places];
    public Label? goldTxt;
    public Label? gemTxt;
    public GameObject? lvlUpIcon;
    /// <summary>The gem reward as the label shows it; rises while a doubled reward counts up.</summary>
    [NotCopied] public int gemCount;
    public GameObject? royalePanel;
    public GameObject? teamPanel;
    public Label? contentTxt;
    public Label? team1Txt;
    public Label? team2Txt;
    public Label? contentHeaderTxt;
    /// <summary>Doubled gems still to count up on the label, one a frame.</summary>
    [NotCopied] public int extraGems;
    [NotCopied] public bool enableLvlUp;
    /// <summary>Frames of experience still to add.</summary>
    [NotCopied] public float exp;
    [NotCopied] public bool doubleRewarded;
    [NotCopied] public GameData? gameData;

    private IAdService? Ads => GameObject.Runtime?.GetService<IAdService>();

    private int Score => ResultRewards.Player(mainScript)?.score ?? 0;

    // The panel fills in as it is shown, in the same frame: waiting for the next frame's start drew it
    // once with empty rows and no reward, and a slow frame after it kept that on the screen.
    protected override void OnCreate()
    {
        mainScript = ResultRewards.FindDriver(this, mainScript);
        gameData = ResultRewards.FindGameData(this, mainScript);
        mainScript?.gameCanvas?.mainPanel?.SetActive(false);
        if (mainMenuButton != null) mainMenuButton.OnClick = End;
        if (nextButton != null) nextButton.OnClick = NextGame;
        if (doubleRewardButton != null) doubleRewardButton.OnClick = DoubleReward;
        if (watchAgain != null)
        {
            watchAgain.mainScript = mainScript;
            watchAgain.afterWatching = End;
        }

        gemCount = ResultRewards.Gems(Score);
        gameData?.AddGems(gemCount);
        if (gemTxt != null) gemTxt.Text = Numbers.Text(gemCount);

        int mode = gameData != null ? gameData.selectedMode : 0;
        if (mode == 2) ShowStandings();
        else if (mode == 3) ShowTeams();
        StartRoutine(RankCount());
    }

    private void ShowStandings()
    {
        if (headerTxt != null) headerTxt.Text = "DEATHMATCH";
        royalePanel?.SetActive(true);
        teamPanel?.SetActive(false);
        var ranking = mainScript?.rankSystem;
        string player = ResultRewards.Player(mainScript)?.username ?? "";
        for (int i = 0; i < nameTxt.Length; i++)
        {
            string name = ranking != null && i < ranking.nameTxt.Length ? ranking.nameTxt[i] ?? "" : "";
            string score = ranking != null && i < ranking.scoreTxt.Length ? ranking.scoreTxt[i] ?? "" : "";
            var nameLabel = nameTxt[i];
            var scoreLabel = i < scoreTxt.Length ? scoreTxt[i] : null;
            if (nameLabel != null) nameLabel.Text = name;
            if (scoreLabel != null) scoreLabel.Text = score;
            if (name.Length > 0 && name == player)
            {
                if (nameLabel != null) nameLabel.Color = PlayerRowColor;
                if (scoreLabel != null) scoreLabel.Color = PlayerRowColor;
            }
        }
        var list = mainScript?.playersList;
        bool first = list != null && list.Count > 0 && mainScript!.mainPlayer != null && ReferenceEquals(list[0], mainScript.mainPlayer);
        if (goldTxt != null) goldTxt.Text = first ? "1" : "0";
    }

    private void ShowTeams()
    {
        if (headerTxt != null) headerTxt.Text = "TEAM DEATHMATCH";
        royalePanel?.SetActive(false);
        teamPanel?.SetActive(true);
        var ranking = mainScript?.rankSystem;
        int ours = ranking?.playerTeamScore ?? 0;
        int theirs = ranking?.enemyTeamScore ?? 0;
        string header, gold;
        Color color;
        if (ours > theirs) { header = "VICTORY"; color = VictoryColor; gold = "1"; }
        else if (ours == theirs) { header = "FAIR"; color = FairColor; gold = "0"; }
        else { header = "LOSE"; color = LoseColor; gold = "0"; }
        if (contentHeaderTxt != null)
        {
            contentHeaderTxt.Text = header;
            contentHeaderTxt.Color = color;
        }
        if (goldTxt != null) goldTxt.Text = gold;
        if (team1Txt != null) team1Txt.Text = Numbers.Text(ours) + " KILLS";
        if (team2Txt != null) team2Txt.Text = Numbers.Text(theirs) + " KILLS";
        var rp = ResultRewards.Player(mainScript);
        if (contentTxt != null)
            contentTxt.Text = "SCORE: " + Numbers.Text(rp?.score ?? 0) + "\nKILLS: " + Numbers.Text(rp?.killCount ?? 0)
                + "\nDEATHS: " + Numbers.Text(mainScript?.playerDeathCount ?? 0);
    }

    /// <summary>Counts the experience in, then offers the double reward and the ways out, one after another.</summary>
    public IEnumerator RankCount()
    {
        exp = ResultRewards.Experience(Score);
        doubleRewardButton?.GameObject.SetActive(false);
        nextButton?.GameObject.SetActive(false);
        mainMenuButton?.GameObject.SetActive(false);
        watchAgain?.Hide();
        yield return ResultRewards.LevelUpCount(lvlUpIcon, () => enableLvlUp = true, () => enableLvlUp);
        doubleRewardButton?.GameObject.SetActive(true);
        yield return Wait.Seconds(0.25f);
        mainMenuButton?.GameObject.SetActive(true);
        watchAgain?.Reveal();
        yield return Wait.Seconds(0.25f);
        nextButton?.GameObject.SetActive(true);
        gameData?.SaveGame();
        // Counted and saved: the stage behind the panel may stand still from now on.
        mainScript?.HoldStageStill();
    }

    protected override void Update()
    {
        if (!doubleRewarded && doubleRewardButton != null)
            doubleRewardButton.Interactable = Ads?.IsReady(DoublePlacement) == true;
        ResultRewards.CountStep(ref exp, ref enableLvlUp, gameData);
        if (extraGems != 0)
        {
            extraGems -= 1;
            gemCount += 1;
            if (gemTxt != null) gemTxt.Text = Numbers.Text(gemCount);
        }
    }

    /// <summary>Back to the menu.</summary>
    public void End() => mainScript?.MainMenu();

    /// <summary>Another match of the same mode; a random stage is drawn anew.</summary>
    public void NextGame() => gameData?.LoadLevel();

    /// <summary>Asks for the double-reward video; the reward follows only when it has been watched to its end.</summary>
    public void DoubleReward()
    {
        var ads = Ads;
        if (!doubleRewarded && ads != null && ads.IsReady(DoublePlacement)) ads.Show(DoublePlacement);
    }

    /// <summary>
    /// Pays the reward a second time once the video has been watched: the gems again (the label counts up
    /// to twice the first figure) and another experience count. Only once per result.
    /// </summary>
    public void EnableDoubleReward()
    {
        if (doubleRewarded) return;
        StartRoutine(RankCount());
        extraGems = gemCount;
        gameData?.AddGems(gemCount);
        doubleRewarded = true;
        if (doubleRewardButton != null) doubleRewardButton.Interactable = false;
    }
}
