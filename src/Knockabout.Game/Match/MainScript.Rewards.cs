using Knockabout.Engine.Core;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Match;

// What the campaign's loot offer pays, and the revive that carries a fallen player on.
public sealed partial class MainScript
{
    /// <summary>The rewards the loot offer can carry; any other identifier grants nothing.</summary>
    public const string PlayerHealthReward = "playerHealth", AllyHealthReward = "allyHealth", AllyAddReward = "allyAdd", RandomItemReward = "randomItem";

    /// <summary>Pays the chosen loot reward (<see cref="lootType"/>), then the match runs on and the loot panel goes.</summary>
    public void GetRewards()
    {
        switch (lootType)
        {
            case PlayerHealthReward:
                HealFull(mainRP);
                break;
            case AllyHealthReward:
                foreach (var go in playersAlive)
                {
                    var rp = go ? go.GetComponent<RagdollPlayer>() : null;
                    if (rp != null && rp.team == 0 && go != mainPlayer) HealFull(rp);
                }
                break;
            case AllyAddReward:
                SpawnAlly();
                break;
            case RandomItemReward:
                GiveRandomItem();
                break;
        }
        GameObject.Runtime!.Clock.Scale = 1f;
        gameCanvas?.lootPanel?.SetActive(false);
    }

    // One more of an item the player has unlocked (the first item when none is), kept with the next save.
    private void GiveRandomItem()
    {
        var d = gameData;
        if (d == null) return;
        var unlocked = d.unlockedItem;
        int r = Rand.Range(0, unlocked.Count);
        int item = unlocked.Count > 0 ? unlocked[r] : 0;
        if (item >= 0 && item < d.itemAmount.Length) d.itemAmount[item] += 1;
    }

    /// <summary>
    /// The campaign revive, paid by the revive video or a gold: the match runs on with a new fighter that
    /// carries the fallen one's score, and the offer is not made again in this match. Only while the offer
    /// is open: once the result is up, a revive that arrives late changes nothing.
    /// </summary>
    public void Revive()
    {
        var c = gameCanvas;
        if (c?.deathPanel != null && !c.deathPanel.ActiveSelf) return;
        GameObject.Runtime!.Clock.Scale = 1f;
        c?.mainPanel?.SetActive(true);
        haveRevived = true;
        var fallen = mainRP;
        if (RespawnPlayer(fallen) != null && fallen) playersList.Remove(fallen!.GameObject);
        c?.deathPanel?.SetActive(false);
    }
}
