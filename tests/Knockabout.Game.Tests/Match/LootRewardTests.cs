/*
 * Sets the loot type by hand, calls GetRewards and compares health, allies and items with their
 * values before. The match test also opens the loot panel first, because that stops game time and
 * taking the reward has to start it again.
 */
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Match;

public sealed class LootRewardTests
{
    [Theory]
    [InlineData(MainScript.PlayerHealthReward, 100, 10, 0, 0)]
    [InlineData(MainScript.AllyHealthReward, 30, -1, 0, 0)]
    [InlineData(MainScript.AllyAddReward, 30, 10, 1, 0)]
    [InlineData(MainScript.RandomItemReward, 30, 10, 0, 1)]
    [InlineData("noThanks", 30, 10, 0, 0)]
    public void Each_reward_pays_its_due_then_the_match_runs_on_without_the_panel(string reward, int playerAfter, int allyAfter, int alliesAdded, int itemsAdded)
    {
        var m = new MatchRig(mode: 1, setup: d =>
        {
            d.LoadLevel();
            // Leaves item 3 as the one unlocked item, so the random reward can pick nothing else.
            d.unlockedItem.Clear();
            d.unlockedItem.Add(3);
        }).TakingFreeLoot();
        m.RunUntilGo();
        m.Main.SpawnAlly();
        m.Frames(3);
        // The ally just spawned is the last in the list of the living.
        var ally = m.Main.playersAlive[^1].GetComponent<RagdollPlayer>()!;
        // Both fighters are put well below their maximum so that a heal on the wrong one would
        // show.
        ally.health = 10;
        m.Player.health = 30;
        int allies = m.Main.allyCount, items = m.Data.itemAmount[3];
        m.Canvas.lootPanel!.SetActive(true);
        Assert.Equal(0f, m.Runtime.Clock.Scale);

        m.Main.lootType = reward;
        m.Main.GetRewards();
        Assert.Equal(playerAfter, m.Player.health);
        // An expected value of -1 stands for the ally's own maximum, which is known just at run
        // time.
        Assert.Equal(allyAfter == -1 ? ally.maxHealth : allyAfter, ally.health);
        Assert.Equal(allies + alliesAdded, m.Main.allyCount);
        Assert.Equal(items + itemsAdded, m.Data.itemAmount[3]);
        Assert.False(m.Canvas.lootPanel.ActiveSelf);
        Assert.Equal(1f, m.Runtime.Clock.Scale);
        m.AssertNoErrors();
    }

    [Fact]
    public void A_random_item_with_nothing_unlocked_is_one_more_of_the_first_item()
    {
        // With the list empty there is nothing to draw from, so the reward falls back to index 0.
        var m = new MatchRig(mode: 1, setup: d => d.unlockedItem.Clear());
        int first = m.Data.itemAmount[0];
        m.Main.lootType = MainScript.RandomItemReward;
        m.Main.GetRewards();
        Assert.Equal(first + 1, m.Data.itemAmount[0]);
    }
}
