using System.Collections;
using Knockabout.Engine.Ads;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Match;

namespace Knockabout.Game.Hud;

/// <summary>
/// The result panel of the campaign: the stage outcome, the gem reward and the experience count, the
/// unlocking of the next stage on a first completion, and the ways out (menu, retry, next stage).
/// </summary>
public sealed class EndPanel : Behaviour
{
    /// <summary>Game seconds the unlock notice stays up after a first completion.</summary>
    public const float UnlockNoticeSeconds = 2.5f;

    [NotCopied] public MainScript? mainScript;
    public Button? retryButton;
    public Button? nextButton;
    /// <summary>The lock over the next button, shown while the next stage unlocks.</summary>
    public Picture? nextButtonLock;
    public Button? endButton;
    /// <summary>Plays the match just finished, then goes to the menu.</summary>
    public WatchAgainButton? watchAgain;
    public Label? headerTxt;
    public Label? goldTxt;
    public Label? gemTxt;
    public Label? stageUnlockedTxt;
    public GameObject? lvlUpIcon;
    [NotCopied] public bool enableLvlUp;
    /// <summary>Frames of experience still to add.</summary>
    [NotCopied] public float exp;
    [NotCopied] public GameData? gameData;

    private bool Won => mainScript != null && mainScript.win;

    private int Score => ResultRewards.Player(mainScript)?.score ?? 0;

    // The panel fills in as it is shown, in the same frame: waiting for the next frame's start drew it
    // once with empty rows and no reward, and a slow frame after it kept that on the screen.
    protected override void OnCreate()
    {
        mainScript = ResultRewards.FindDriver(this, mainScript);
        gameData = ResultRewards.FindGameData(this, mainScript);
        int stage = gameData?.selectedStage ?? 0;
        if (headerTxt != null) headerTxt.Text = "STAGE " + Numbers.Text(stage) + (Won ? " - COMPLETED" : " - FAILED");
        if (goldTxt != null) goldTxt.Text = Won ? "1" : "0";
        int gems = ResultRewards.Gems(Score);
        gameData?.AddGems(gems);
        if (gemTxt != null) gemTxt.Text = Numbers.Text(gems);
        mainScript?.gameCanvas?.mainPanel?.SetActive(false);
        if (endButton != null) endButton.OnClick = End;
        if (retryButton != null) retryButton.OnClick = Retry;
        if (nextButton != null) nextButton.OnClick = Next;
        if (watchAgain != null)
        {
            watchAgain.mainScript = mainScript;
            watchAgain.afterWatching = End;
        }
        StartRoutine(StageCount());
    }

    /// <summary>Counts the experience in, then shows the ways out and, on a first completion, unlocks the next stage.</summary>
    public IEnumerator StageCount()
    {
        exp = ResultRewards.Experience(Score);
        retryButton?.GameObject.SetActive(false);
        endButton?.GameObject.SetActive(false);
        watchAgain?.Hide();
        nextButton?.GameObject.SetActive(false);
        stageUnlockedTxt?.GameObject.SetActive(false);
        nextButtonLock?.GameObject.SetActive(false);
        yield return ResultRewards.LevelUpCount(lvlUpIcon, () => enableLvlUp = true, () => enableLvlUp);
        endButton?.GameObject.SetActive(true);
        watchAgain?.Reveal();
        yield return Wait.Seconds(0.25f);

        var gd = gameData;
        if (!Won)
        {
            retryButton?.GameObject.SetActive(true);
            gd?.SaveGame();
            yield break;
        }
        nextButton?.GameObject.SetActive(true);
        if (gd == null) yield break;
        int n = gd.selectedStage;
        bool hasNext = n + 1 >= 1 && n + 1 < gd.stageUnlock.Length;
        // A stage outside the stage arrays cannot be marked; it opens nothing.
        if (n < 0 || n >= gd.stageComplete.Length)
        {
            if (nextButton != null) nextButton.Interactable = false;
            gd.SaveGame();
            yield break;
        }
        if (gd.stageComplete[n] == 1)
        {
            if (nextButton != null) nextButton.Interactable = hasNext;
            gd.SaveGame();
            yield break;
        }
        gd.stageComplete[n] = 1;
        stageUnlockedTxt?.GameObject.SetActive(true);
        nextButtonLock?.GameObject.SetActive(true);
        if (hasNext) gd.stageUnlock[n + 1] = 1;
        if (nextButton != null) nextButton.Interactable = hasNext;
        yield return Wait.Seconds(UnlockNoticeSeconds);
        nextButtonLock?.GameObject.SetActive(false);
        gd.SaveGame();
    }

    protected override void Update() => ResultRewards.CountStep(ref exp, ref enableLvlUp, gameData);

    /// <summary>Back to the menu.</summary>
    public void End() => mainScript?.MainMenu();

    /// <summary>The same stage again from scratch.</summary>
    public void Retry() => mainScript?.ReloadScene();

    /// <summary>On to the next stage; a plain video may show first, the stage load does not wait for it.</summary>
    public void Next()
    {
        var ads = GameObject.Runtime?.GetService<IAdService>();
        if (ads != null && ads.IsReady(LocalAdService.DefaultPlacement)) ads.Show();
        if (gameData == null) return;
        gameData.selectedStage += 1;
        gameData.LoadLevel();
    }
}
