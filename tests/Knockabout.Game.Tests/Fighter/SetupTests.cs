/*
 * Checks how a fighter is set up: where its skin and weapon come from, what it takes from the
 * skin, how a bot gets its navigation agent, how scale changes it, and what the skins themselves
 * contain. Fighters are made inside the callback given to FighterKit, after any data they depend
 * on has been changed, and one kit.Steps(1) lets setup run before results are read. The last test
 * makes no fighter and inspects the entries of kit.Data.skin directly.
 */
using System.Numerics;
using Knockabout.Engine.Navigation;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Props;

namespace Knockabout.Game.Tests.Fighter;

public sealed class SetupTests
{
    [Theory]
    // bot, startupCount, mode, selected skin/weapon, bot skin/weapon -> expected skin/weapon
    [InlineData(false, 0, 2, 1, 2, 0, 0, 5, 14)]   // the first run's demonstration battle
    [InlineData(false, 1, 2, 1, 2, 0, 0, 1, 2)]
    [InlineData(false, 0, 1, 1, 2, 0, 0, 1, 2)]
    [InlineData(true, 0, 2, 1, 2, 3, 4, 3, 4)]     // bots take what the match driver preset
    public void Skin_and_weapon_come_from_the_right_place(bool bot, int startup, int mode, int selSkin, int selWeapon, int botSkin, int botWeapon, int skin, int weapon)
    {
        RagdollPlayer f = null!;
        var kit = new FighterKit(1, k =>
        {
            // These values must be in place before the fighter's setup reads them. With
            // startupCount 0 and mode 2 the player gets skin 5 and weapon 14 despite having
            // selected 1 and 2; changing either one brings the selection back.
            k.Data.startupCount = startup;
            k.Data.selectedMode = mode;
            k.Data.selectedSkin = selSkin;
            k.Data.selectedWeapon = selWeapon;
            f = k.Fighter(Vector3.Zero, skin: botSkin, weapon: botWeapon, bot: bot, name: "Bob");
        });
        kit.Steps(1);
        // The selected skin must be the very entry held in the data, while the active one is
        // matched by name only.
        Assert.Same(kit.Data.skin[skin], f.selectedSkin);
        Assert.Same(kit.Data.weapon[weapon], f.selectedWeapon);
        Assert.Equal(kit.Data.skin[skin]!.Name, f.activeSkin!.Name);
        Assert.True(f.isReady);
    }

    [Fact]
    public void Setup_fills_the_record_from_the_skin_and_makes_a_bot_its_agent()
    {
        RagdollPlayer bot = null!, player = null!;
        var kit = new FighterKit(2, k =>
        {
            bot = k.Fighter(new Vector3(5, 0, 0), skin: 2, weapon: 0, name: "Bot");
            player = k.Fighter(Vector3.Zero, bot: false, name: "Me");
            // Set before setup runs: a bot takes its health from the skin, but the player must
            // keep this 37 and get it as maxHealth too.
            player.health = 37;
        });
        kit.Steps(1);
        // Weapon index 0 leaves the bot unarmed, with no weapon record to read.
        Assert.True(bot.noWeapon);
        Assert.Null(bot.weaponMainInfo);
        Assert.Equal(bot.skinMainInfo!.health, bot.health);
        Assert.Equal(bot.health, bot.maxHealth);
        Assert.Equal(37, player.health);
        Assert.Equal(37, player.maxHealth);
        Assert.Same(bot.activeSkin!.GetComponent<SkinMainInfo>(), bot.skinMainInfo);
        Assert.Same(bot.skinMainInfo.fistL!.GameObject.GetComponent<RagdollHand>(), bot.fistL);
        Assert.NotNull(bot.fistR_rb);
        Assert.NotNull(bot.hip_rb);
        Assert.True(bot.head!.IsChildOf(bot.activeSkin.Transform));
        Assert.NotNull(bot.upperBod);
        Assert.NotNull(bot.midBod);
        Assert.Equal(bot.skinMainInfo.voicePitch, bot.au!.Pitch);

        // The agent is found by a name built from "_AGENT_" and the fighter's own name, so
        // fighters sharing a name could not be told apart here.
        var agent = kit.Runtime.Find("_AGENT_Bot");
        Assert.NotNull(agent);
        Assert.Same(agent, bot.agent);
        // Having no parent, the agent is not carried along when the fighter's transform moves.
        Assert.Null(agent!.Transform.Parent);
        var nav = agent.GetComponent<NavMeshAgent>()!;
        Assert.Same(nav, bot.navAgent);
        // Made at speed 0; the bot's first frame lets it run, its fighter being right beside it.
        Assert.Equal(10f, nav.Speed);
        Assert.Equal(50f, nav.Acceleration);
        Assert.Null(player.agent);
        Assert.Null(kit.Runtime.Find("_AGENT_Me"));

        // Parts of one fighter share a group of their own, apart from every other fighter's.
        int g = bot.rb!.IgnoreGroup;
        // Zero has to be ruled out first, since two bodies that were never given a group would
        // also compare equal.
        Assert.NotEqual(0, g);
        Assert.Equal(g, bot.hip_rb!.IgnoreGroup);
        Assert.NotEqual(g, player.rb!.IgnoreGroup);
    }

    [Theory]
    [InlineData(1f, 1.4f, 3f)]
    [InlineData(2f, 2.8f, 4f)]
    public void Scale_sizes_and_raises_the_fighter(float scale, float rootY, float label)
    {
        RagdollPlayer f = null!;
        var kit = new FighterKit(3, k =>
        {
            // Changes the skin entry itself, so it must happen before the fighter is made from it.
            k.Data.skin[0]!.GetComponent<SkinMainInfo>()!.scale = scale;
            f = k.Fighter(Vector3.Zero, skin: 0);
        });
        kit.Steps(1);
        Assert.Equal(new Vector3(scale), f.Transform.LocalScale);
        // The root height grows in proportion to scale, 1.4 to 2.8, whereas the label height only
        // goes from 3 to 4.
        Assert.InRange(f.pos.Y, rootY - 0.01f, rootY + 0.01f);
        Assert.Equal(label, f.indicatorHeight, 3);
    }

    [Fact]
    public void Skins_differ_and_magic_hand_skins_carry_a_hidden_glow()
    {
        var kit = new FighterKit(4);
        var looks = new HashSet<string>();
        int magic = 0;
        for (int i = 0; i < kit.Data.skin.Length; i++)
        {
            var root = kit.Data.skin[i]!.Root;
            var info = root.GetComponent<SkinMainInfo>()!;
            var shirt = info.upperBod!.GameObject.GetComponent<Knockabout.Engine.Rendering.MeshRenderer>()!;
            // Joins shirt colour, shirt size, head shape and number of head children into one key;
            // skins alike in all four collapse into one entry.
            looks.Add($"{shirt.Color}/{shirt.Size}/{info.head!.GameObject.GetComponent<Knockabout.Engine.Rendering.MeshRenderer>()!.Shape}/{info.head.ChildCount}");
            Assert.NotNull(info.hip!.GameObject.GetComponent<RagdollHip>());
            Assert.Equal(2, root.GetComponentsInChildren<RagdollLeg>().Count);
            // Exactly one of the two legs must be inverted.
            Assert.Single(root.GetComponentsInChildren<RagdollLeg>(), l => l.invert);
            var hand = info.fistR!.GameObject;
            if (hand.GetComponent<MagicHand>() != null)
            {
                magic++;
                // The glow is the hand's first child, so the order of the children matters here.
                Assert.False(hand.Transform.GetChild(0).GameObject.ActiveSelf);
            }
        }
        // Integer arithmetic: with 20 skins, for instance, more than 15 looks must differ.
        Assert.True(looks.Count > kit.Data.skin.Length * 3 / 4, $"only {looks.Count} different looks among {kit.Data.skin.Length} skins");
        // Keeps the glow check from passing merely because no skin had a magic hand.
        Assert.True(magic > 0);
    }
}
