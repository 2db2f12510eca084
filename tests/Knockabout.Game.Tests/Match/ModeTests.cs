/*
 * Plays matches headlessly through MatchRig and checks who is in them: the count, numbers, teams,
 * ranks, names, skins and weapons of the bots in deathmatch, demonstration battle, team deathmatch
 * and tutorial. Progress fills the game data before the stage loads, because the rig runs its
 * setup callback ahead of loading the stage scene. RunTo then advances game time to a mark counted
 * from that load, and the bots are read from the match's list of living fighters. Draws are
 * random, so several checks rest on the seed given to the rig.
 */
using Knockabout.Engine.Core;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Hud;
using Knockabout.Game.Match;
using Knockabout.Game.Tests.Match;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Match;

public sealed class ModeTests
{
    /// <summary>
    /// Owned is a proper subset of Unlocked, so a draw from the wrong list can show: a 4 passes a
    /// check against Unlocked but fails one against Owned. Ids such as 5, 7, 25 and 30 are in
    /// neither.
    /// </summary>
    private static readonly int[] Unlocked = { 0, 2, 4, 6 };
    private static readonly int[] Owned = { 0, 2 };

    // Progress as the stage select leaves it: a few unlocked and owned items.
    private static void Progress(GameData d)
    {
        d.unlockedSkin.AddRange(Unlocked);
        d.unlockedWeapon.AddRange(Unlocked);
        d.ownedSkin.AddRange(Owned);
        d.ownedWeapon.AddRange(Owned);
    }

    /// <summary>
    /// Keeps the order of playersAlive, which the tests rely on when they compare bots with running
    /// numbers or split them by position. The list is a snapshot, so it has to be taken after the
    /// bots have spawned.
    /// </summary>
    private static List<RagdollPlayer> Bots(MainScript main) =>
        main.playersAlive.Select(g => g.GetComponent<RagdollPlayer>()!).Where(r => r.bot).ToList();

    [Fact]
    public void A_deathmatch_has_ten_ranked_fighters_and_nine_bots_numbered_2_to_10_on_teams_3_to_11()
    {
        var m = new MatchRig(mode: 2, setup: Progress);
        // Read before the rig steps any frame of the stage; the same flag must be down again by
        // 1.5 s, when the bots are checked.
        Assert.True(m.Main.modeActivated);
        m.RunTo(1.5);
        var main = m.Main;
        Assert.False(main.modeActivated);
        Assert.Equal(10, main.playersList.Count);
        Assert.Same(main.mainPlayer, main.playersList[0]);
        var bots = Bots(main);
        Assert.Equal(9, bots.Count);
        Assert.Equal(9, main.enemiesCount);
        Assert.Equal(Enumerable.Range(2, 9), bots.Select(b => b.usernumber));
        Assert.Equal(Enumerable.Range(3, 9), bots.Select(b => b.team));
        Assert.All(bots, b =>
        {
            Assert.Equal(3, b.botRank);
            Assert.Contains(b.botSkin, Unlocked);
            Assert.Contains(b.botWeapon, Unlocked);
            Assert.Contains(b.username, m.Data.names);
        });
        // Object names count from 0 while user numbers count from 2 and teams from 3: the first
        // bot is the template's name plus 0, number 2, team 3.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => main.FighterTemplate!.Name + i), bots.Select(b => b.GameObject.Name));
        Assert.Equal(MainScript.MedalsText, m.Canvas.infoTxt!.Text);
        m.AssertNoErrors();
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, 5)]
    [InlineData(3, 2)]
    public void No_two_fighters_of_a_match_share_a_name_while_the_pool_has_enough(int mode, int seed)
    {
        // Exactly one name per bot, and the player's own name in the pool: only an exact share gives every
        // fighter its own name, and a bot never takes the player's.
        var m = new MatchRig(mode, seed: seed, setup: d =>
        {
            Progress(d);
            d.playerName = "Lil Smash";
            d.names = new[] { "Chonk", "Mumbles", "Biscuit", "Lil Smash", "Pickle", "Noodle", "Zippy", "Wobbles", "Meatball", "Ricochet" };
        });
        m.RunTo(1.5);
        // The player is in this list too, so ten names means nine bots and the player.
        var names = m.Main.playersAlive.Select(g => g.GetComponent<RagdollPlayer>()!.username).ToList();
        Assert.Equal(10, names.Count);
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal("Lil Smash", m.Player.username);
        m.AssertNoErrors();
    }

    [Fact]
    public void The_demonstration_battle_draws_bots_from_the_whole_catalogs_and_says_it_is_a_demo()
    {
        var m = new MatchRig(mode: 2, startupCount: 0, setup: Progress);
        m.RunTo(1.5);
        var bots = Bots(m.Main);
        Assert.Equal(9, bots.Count);
        Assert.All(bots, b =>
        {
            Assert.InRange(b.botSkin, 0, m.Data.skin.Length - 1);
            Assert.InRange(b.botWeapon, 0, m.Data.weapon.Length - 1);
        });
        // One bot with one item outside the unlocked ids is enough. A free draw could also land
        // inside them, so this depends on the rig's default seed.
        Assert.Contains(bots, b => !Unlocked.Contains(b.botSkin) || !Unlocked.Contains(b.botWeapon));
        Assert.Equal(MainScript.DemoText, m.Canvas.infoTxt!.Text);
        Assert.Equal(1, m.Data.selectedStage);
    }

    /// <summary>
    /// The seed alone leads to the enemy type expected beside it. If the order or number of random
    /// draws before that choice changes, the type check fails first and new seeds have to be found.
    /// </summary>
    [Theory]
    [InlineData(21, 0)] // one skin for all, weapons drawn for each
    [InlineData(1, 1)]  // skins drawn for each, one weapon for all
    [InlineData(22, 2)] // five identical enemies
    [InlineData(2, 3)]  // all drawn freely
    public void Team_deathmatch_allies_follow_the_team_slots_and_enemies_follow_the_enemy_type(int seed, int enemyType)
    {
        var m = new MatchRig(mode: 3, seed: seed, setup: d =>
        {
            Progress(d);
            // Slot i dresses ally i, skin and weapon independently: ally 0 gets an owned skin with
            // weapon 5, ally 1 gets skin 7 with an owned weapon.
            d.teamSkin = new[] { -1, 7, -1, 30 };
            d.teamWeapon = new[] { 5, -1, 25, -1 };
        });
        m.RunTo(1.5);
        var main = m.Main;
        Assert.Equal(enemyType, main.enemyType);
        Assert.Equal(10, main.playersList.Count);
        var bots = Bots(main);
        Assert.Equal(Enumerable.Range(2, 9), bots.Select(b => b.usernumber));

        // Allies spawn before enemies, so the first four bots are the player's side and the
        // remaining five the opponents.
        var allies = bots.Take(4).ToList();
        Assert.All(allies, a => { Assert.Equal(0, a.team); Assert.InRange(a.botRank, 1, 2); });
        // A set slot is used even though the item is not owned; a slot of -1 takes an owned one.
        Assert.Contains(allies[0].botSkin, Owned);
        Assert.Equal(7, allies[1].botSkin);
        Assert.Contains(allies[2].botSkin, Owned);
        Assert.Equal(30, allies[3].botSkin);
        Assert.Equal(5, allies[0].botWeapon);
        Assert.Contains(allies[1].botWeapon, Owned);
        Assert.Equal(25, allies[2].botWeapon);
        Assert.Contains(allies[3].botWeapon, Owned);

        var enemies = bots.Skip(4).ToList();
        Assert.Equal(5, enemies.Count);
        Assert.All(enemies, e =>
        {
            Assert.Equal(1, e.team);
            Assert.Equal(3, e.botRank);
            Assert.Contains(e.botSkin, Unlocked);
            Assert.Contains(e.botWeapon, Unlocked);
        });
        // Compared with the match's fixed ids, not just with each other. With type 0, all five
        // must wear botSkinFixed while at least two different weapons appear among them.
        bool sameSkin = enemies.All(e => e.botSkin == main.botSkinFixed);
        bool sameWeapon = enemies.All(e => e.botWeapon == main.botWeaponFixed);
        if (enemyType is 0 or 2) Assert.True(sameSkin);
        if (enemyType is 1 or 2) Assert.True(sameWeapon);
        // Drawn for each: five draws from four entries that all match the fixed one would be a fault here.
        if (enemyType is 1 or 3) Assert.True(enemies.Select(e => e.botSkin).Distinct().Count() > 1);
        if (enemyType is 0 or 3) Assert.True(enemies.Select(e => e.botWeapon).Distinct().Count() > 1);
        Assert.Equal(MainScript.MedalsText, m.Canvas.infoTxt!.Text);
    }

    [Fact]
    public void The_first_tutorial_has_one_harmless_unranked_bot_offers_the_battle_after_30_s_and_the_button_starts_the_demo_on_stage_3()
    {
        var m = new MatchRig(mode: 0, startupCount: 0, setup: Progress);
        m.RunTo(1.0);
        var main = m.Main;
        var bot = Assert.Single(Bots(main));
        // The practice bot is among the living fighters but is left out of playersList, which is
        // what makes it unranked.
        Assert.Equal(new[] { main.mainPlayer }, main.playersList);
        // Skin 1 is not in Unlocked, so this bot's look does not come from the player's progress.
        Assert.Equal((1, 0, 100, 0, 3, 2), (bot.botSkin, bot.botWeapon, bot.health, bot.botRank, bot.team, bot.usernumber));
        Assert.Equal(1, main.enemiesCount);
        Assert.Equal(main.FighterTemplate!.Name + "0", bot.GameObject.Name);

        var c = m.Canvas;
        Assert.False(c.exitBtn!.Interactable);
        // The checks at 29.5 s and 31 s bracket the moment the offer appears, leaving room for
        // frame steps.
        m.RunTo(29.5);
        Assert.Equal(GameCanvas.PracticeHint, c.tutorialTxt!.Text);
        Assert.False(c.battleNowBtn!.GameObject.ActiveSelf);
        m.RunTo(31.0);
        Assert.Equal(GameCanvas.BattleHint, c.tutorialTxt.Text);
        Assert.True(c.battleNowBtn.GameObject.ActiveInHierarchy);

        main.BattleDemo();
        Assert.True(main.loadDemo);
        m.Frames(2);
        // The rig's Main still refers to the tutorial's script, so the new stage's one is looked
        // up by tag.
        var demo = m.Runtime.FindWithTag(Tags.MainScript)!.GetComponent<MainScript>()!;
        Assert.NotSame(main, demo);
        Assert.Equal("Stage3", m.Runtime.ActiveScene.Name);
        Assert.Equal(2, m.Data.selectedMode);
        // The demonstration battle stores stage 1 and keeps the player in it to the end.
        Assert.Equal(1, m.Data.selectedStage);
        Assert.False(demo.gameCanvas!.exitBtn!.Interactable);
        // RunTo would not do here: it counts from the tutorial's load, which is already more than
        // 31 s back, so a target of 1.5 would return without stepping.
        m.Host.RunSeconds(1.5f);
        Assert.Equal(9, Bots(demo).Count);
        Assert.Equal(MainScript.DemoText, demo.gameCanvas.infoTxt!.Text);
        m.AssertNoErrors();
    }
}
