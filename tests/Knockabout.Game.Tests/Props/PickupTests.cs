/*
 * Checks what falls into a match: health pickups, and the parachute crates that leave a trap where
 * they land. Pickup and drop tests run in a full MatchRig, mostly without bots so that nobody else
 * interferes, while the landing test uses a bare FighterKit. Crates come from a ParachuteSpawner,
 * which chooses between the stage's own pool, defTrap, and the unlocked items in traps. The tests
 * find live objects by searching the runtime, and count openings through the CrateOpened event.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Content;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Props;
using Knockabout.Game.Tests.Fighter;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Props;

public sealed class PickupTests
{
    /// <summary>
    /// Empty slots in the item table are skipped. A name that is missing gives -1, which fails as
    /// soon as it is used as an index.
    /// </summary>
    private static int ItemOfKind(GameData d, string name) => Array.FindIndex(d.item, t => t != null && t.Name == name);

    private static List<T> All<T>(Runtime rt) where T : class
    {
        var list = new List<T>();
        rt.FindAll(list);
        return list;
    }

    /// <summary>
    /// 50 + 15 gives 65, while 95 + 15 would be 110 and stops at 100. A dead fighter keeps its 50
    /// and the pickup stays where it is.
    /// </summary>
    [Theory]
    [InlineData(50, false, 65)]
    [InlineData(95, false, 100)]
    [InlineData(50, true, 50)]
    public void A_health_pickup_heals_the_first_living_fighter_that_touches_it_by_15_up_to_its_maximum(int health, bool dead, int after)
    {
        var m = new MatchRig(mode: 2, stage: 1).WithoutBots();
        m.RunUntilGo();
        var p = m.Player;
        p.health = health;
        p.isDead = dead;
        // Dropped on its head: it lands after it has become takeable.
        var item = GameObject.Instantiate(m.Data.healthItem!, p.head!.Position + new Vector3(0, 1.5f, 0), Quaternion.Identity);
        m.Host.RunSeconds(1.5f);
        Assert.Equal(after, p.health);
        // A destroyed object converts to false, so this demands that the pickup is gone exactly
        // when the fighter was alive to take it.
        Assert.Equal(!dead, !item);
        m.AssertNoErrors();
    }

    [Fact]
    public void A_health_pickup_nobody_takes_vanishes_ten_seconds_after_it_becomes_takeable()
    {
        var m = new MatchRig(mode: 2, stage: 1).WithoutBots();
        m.RunUntilGo();
        // Eight units off on both X and Z, about 11 in a straight line, the pickup is out of reach
        // of the standing player.
        var item = GameObject.Instantiate(m.Data.healthItem!, m.Player.Transform.Position + new Vector3(8, 1, 8), Quaternion.Identity);
        // The first check falls 0.2 seconds before the pickup is due to go and the second 0.2
        // seconds after, so the lifetime is pinned from both sides.
        m.Host.RunSeconds(HealthItem.ArmDelay + HealthItem.Lifetime - 0.2f);
        Assert.True(item, "the pickup went early");
        m.Host.RunSeconds(0.4f);
        Assert.False(item, "the pickup outstayed its ten seconds");
    }

    [Fact]
    public void About_half_the_drops_come_from_the_stages_own_pool_and_every_one_falls_from_the_zone()
    {
        // Stage 2 unlocks the vortex; the player has unlocked the bomb early.
        var m = new MatchRig(mode: 2, stage: 2, setup: d => d.itemUnlock[0] = 1).WithoutBots();
        m.Frames(2);
        var spawner = All<ParachuteSpawner>(m.Runtime).Single();
        int vortex = ItemOfKind(m.Data, "Vortex");
        // With one item in each pool, and the two different, each crate's trap tells which pool it
        // was drawn from.
        Assert.Equal(new[] { m.Data.item[vortex] }, spawner.defTrap);
        Assert.Equal(new[] { m.Data.item[0] }, spawner.traps);

        var zone = spawner.col!.Bounds;
        int own = 0;
        const int drops = 400;
        for (int i = 0; i < drops; i++)
        {
            var crate = spawner.Drop()!;
            if (crate.trap == m.Data.item[vortex]) own++;
            else Assert.Same(m.Data.item[0], crate.trap);
            Assert.Same(spawner, crate.parachuteSpawner);
            // The crate hangs below a parachute, so the root's position is the point the spawner
            // chose.
            var at = crate.Transform.Root.Position;
            Assert.True(at.X >= zone.Min.X && at.X <= zone.Max.X && at.Y >= zone.Min.Y && at.Y <= zone.Max.Y && at.Z >= zone.Min.Z && at.Z <= zone.Max.Z, $"a crate fell from {at}, outside the zone");
            // Each drop is removed at once, so 400 crates never pile up, and no step runs in which
            // one could fall or open.
            m.Runtime.DestroyImmediate(crate.Transform.Root.GameObject);
        }
        // 200 expected; four standard deviations (10 each) either side.
        Assert.InRange(own, 160, 240);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void Crates_fall_outside_the_tutorial_only(int mode, bool falls)
    {
        // Unlocking all the items fills the pool in both modes, so an absence of crates in mode 0
        // comes from the mode and not from having nothing to drop.
        var m = new MatchRig(mode: mode, stage: 1, setup: d => Array.Fill(d.itemUnlock, 1)).WithoutBots();
        int opened = 0;
        FightEvents.Of(m.Runtime).CrateOpened += _ => opened++;
        bool seen = false;
        // The match is sampled once a second for up to 25 seconds and the loop ends early once a
        // crate has been seen and one has opened. In the tutorial it runs its full length.
        for (int s = 1; s <= 25 && !(seen && opened > 0); s++)
        {
            m.RunTo(s);
            seen |= All<ParachuteItem>(m.Runtime).Count > 0;
        }
        Assert.Equal(falls, seen);
        Assert.Equal(falls, opened > 0);
        m.AssertNoErrors();
    }

    [Fact]
    public void With_nothing_unlocked_and_no_item_of_its_own_a_stage_drops_nothing_and_plays_on()
    {
        var m = new MatchRig(mode: 2, stage: 1);
        m.Frames(2);
        var spawner = All<ParachuteSpawner>(m.Runtime).Single();
        Assert.Empty(spawner.traps);
        Assert.Empty(spawner.defTrap);
        // With both pools empty, Drop answers null rather than a crate without a trap.
        Assert.Null(spawner.Drop());
        m.RunTo(25);
        Assert.Empty(All<ParachuteItem>(m.Runtime));
        Assert.True(m.Main.startGame);
        m.AssertNoErrors();
    }

    public enum Under { Ground, Crate, Fighter }

    [Theory]
    [InlineData(Under.Ground)]
    [InlineData(Under.Crate)]
    [InlineData(Under.Fighter)]
    public void A_crate_opens_where_it_lands_on_the_ground_on_another_crate_or_on_a_fighter(Under under)
    {
        RagdollPlayer? fighter = null;
        GameObject? below = null;
        var kit = new FighterKit(31, k =>
        {
            if (under == Under.Fighter) fighter = k.Fighter(new Vector3(0, 0, 0));
            if (under == Under.Crate)
            {
                // A crate that has already landed and stands where it is.
                below = GameObject.Instantiate(PropLibrary.Of(k.Runtime).Parachute, new Vector3(0, 1f, 0), Quaternion.Identity);
                // The crate itself is the parachute's first child and carries the ParachuteItem.
                var c = below.Transform.GetChild(0);
                c.GameObject.GetComponent<ParachuteItem>()!.isActivated = true;
                // Kinematic, the lower crate hangs at its height as a fixed obstacle and is not
                // pushed down by the one that lands on it.
                c.GameObject.GetComponent<RigidBody>()!.IsKinematic = true;
            }
        });
        if (fighter != null) fighter.isIdling = true;
        int opened = 0;
        FightEvents.Of(kit.Runtime).CrateOpened += _ => opened++;
        var freezer = kit.Data.item[ItemOfKind(kit.Data, "Freezer")]!;
        var parachute = GameObject.Instantiate(PropLibrary.Of(kit.Runtime).Parachute, new Vector3(0, 6f, 0), Quaternion.Identity);
        var crate = parachute.Transform.GetChild(0).GameObject.GetComponent<ParachuteItem>()!;
        // The trap is chosen before the first step, so the crate's contents are known and one
        // Freezer is the expected result.
        crate.trap = freezer;
        float landedAt = float.NaN;
        for (int s = 0; s < 400 && parachute; s++)
        {
            // The height is read before each step because the crate is gone after the step in
            // which it opens. The last value kept is therefore its height just before opening.
            landedAt = crate.Transform.Position.Y;
            kit.Steps(1);
        }
        Assert.False(parachute, "the crate never opened");
        Assert.Equal(1, opened);
        var fields = All<Freezer>(kit.Runtime);
        var field = Assert.Single(fields);
        Assert.Equal(landedAt, field.Transform.Position.Y, 0);
        // These are the lowest heights expected for each surface, less 0.3 of tolerance: a crate
        // on another crate may open at 1.8 but not lower.
        float floor = under switch { Under.Ground => 0.55f, Under.Crate => 2.1f, _ => 2.2f };
        Assert.True(landedAt >= floor - 0.3f, $"the crate opened at {landedAt}, below what it landed on");
        Assert.Contains(All<Engine.Effects.ParticleEmitter>(kit.Runtime), e => e.Name == "Explosion");
        // The burst hides once it has played, and is still removed when its time is up.
        var burst = kit.Runtime.ActiveScene.RootObjects.Single(g => g.Name == "Explosion" && g.GetComponent<Disabler>() != null);
        // The clock is read after the step that opened the crate, so the wait covers the burst's
        // full time plus a tenth of a second.
        double opening = kit.Runtime.Clock.Now;
        while (kit.Runtime.Clock.Now < opening + ParachuteItem.BurstSeconds + 0.1) kit.Steps(1);
        // IsDestroyed is asked for because a burst that is merely hidden would still be in the
        // scene.
        Assert.True(burst.IsDestroyed, "the crate's burst stayed in the scene");
        Assert.Empty(kit.Runtime.Exceptions);
    }
}
