using System.Collections;
using System.Globalization;
using Knockabout.Engine.Core;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Match;

// The campaign: one phase routine per wave, five waves to a round with a boss wave closing it, a loot
// offer at the start and after every boss wave.
public sealed partial class MainScript
{
    public const string WaitingForOpponents = "Waiting for opponents...";
    /// <summary>Waves in a round; the last of them is the boss wave.</summary>
    public const int WavesPerRound = 5;
    /// <summary>Game seconds before a phase begins, and after the loot offer was taken.</summary>
    public const float PhaseDelay = 3f, AfterLootDelay = 2f;
    /// <summary>Game seconds between two looks at whether the player is up again.</summary>
    public const float PlayerWaitStep = 0.5f;

    private readonly List<CampaignEnemy> _wavePlan = new();

    /// <summary>Phases whose wave was fought to its last enemy (the match's report reads it).</summary>
    [NotCopied] public int wavesCleared;

    private bool PlayerAlive => mainPlayer && mainRP && !mainRP!.isDead;

    private bool PlayerDown => mainPlayer && mainRP && mainRP!.isReady && mainRP.isDead;

    /// <summary>Phases of the stage being played: its catalog length, none for a stage the catalog lacks.</summary>
    private int StageLength()
    {
        var d = gameData;
        if (d == null) return 0;
        int n = d.selectedStage;
        return n >= 0 && n < d.stageLength.Length ? d.stageLength[n] : 0;
    }

    /// <summary>
    /// One campaign phase: waits for the player, ends the match once every phase is fought, offers loot at
    /// the first phase and after a boss wave, advances wave and round, and spawns the wave's enemies.
    /// </summary>
    public IEnumerator Mode1()
    {
        modeActivated = true;
        phaseMax = StageLength();
        // A phase routine after the first starts because the wave before it is down.
        if (phaseCount > wavesCleared && enemiesCount == 0) wavesCleared = phaseCount;

        // While this routine waits, the per-frame defeat check is off; a player who fell with the last
        // enemy of a wave still gets the end routine (and so the revive offer) from here.
        while (!startGame || !PlayerAlive)
        {
            if (startGame && PlayerDown && !endGame) StartRoutine(EndGame());
            yield return Wait.Seconds(PlayerWaitStep);
        }

        if (phaseCount >= phaseMax)
        {
            StartRoutine(EndGame());
            yield break;
        }

        yield return Wait.Seconds(PhaseDelay);

        phaseCount += 1;
        if ((phaseCount == 1 || wave == WavesPerRound) && PlayerAlive && !endGame && gameCanvas?.lootPanel != null)
        {
            // The panel stops game time until a reward is taken, so this wait starts after the choice.
            gameCanvas.lootPanel.SetActive(true);
            yield return Wait.Seconds(AfterLootDelay);
        }

        if (wave == WavesPerRound)
        {
            round += 1;
            wave = 1;
        }
        else wave += 1;

        var c = gameCanvas;
        if (c?.winCountTxt != null)
            c.winCountTxt.Text = phaseCount.ToString(CultureInfo.InvariantCulture) + " / " + phaseMax.ToString(CultureInfo.InvariantCulture);
        SetInfo("Round " + round.ToString(CultureInfo.InvariantCulture) + " | Wave " + wave.ToString(CultureInfo.InvariantCulture));

        numbering = 2;
        int stage = gameData?.selectedStage ?? 0;
        CampaignWaves.Draw(stage, wave == WavesPerRound, _wavePlan);
        maxCount = _wavePlan.Count;
        for (i = 0; i < maxCount; i++)
        {
            yield return Wait.Seconds(SpawnInterval);
            var enemy = _wavePlan[i];
            var go = SpawnBot(ranked: false);
            var rp = go.GetComponent<RagdollPlayer>();
            if (rp != null)
            {
                rp.team = 1;
                rp.botSkin = enemy.Skin;
                rp.botWeapon = enemy.Weapon;
                rp.botRank = enemy.BotRank;
                rp.health = enemy.Health;
                rp.isBoss = enemy.IsBoss;
                if (enemy.Name != null)
                {
                    rp.username = enemy.Name;
                    rp.usernumber = numbering;
                }
                else NameBot(rp);
            }
            if (enemy.IsBoss) AttachEffect(gameData?.spawnPar, go);
            enemiesCount += 1;
            numbering += 1;
        }
        modeActivated = false;
    }
}
