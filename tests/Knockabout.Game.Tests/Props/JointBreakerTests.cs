/*
 * Checks when a fighter's limbs tear off at their joints and what a torn limb looks like
 * afterwards. Throw prepares a limp, dead fighter with breakers on its limbs and hurls a rock at
 * it, and the theory varies the rock's speed, tag and weapon data. The other tests cover a fatal
 * zone, which must spare the living, and a death in a real match, which must put the breakers on
 * by itself. A limb counts as torn when its joint is gone or its tag has become Broken.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Props;
using Knockabout.Game.Tests.Fighter;

namespace Knockabout.Game.Tests.Props;

public sealed class JointBreakerTests
{
    // A dead fighter slumping with breakers on its parts, and a body thrown down onto it.
    private static (FighterKit kit, RagdollPlayer f) Throw(int seed, float speed, string rootTag, int criticalChance)
    {
        RagdollPlayer f = null!;
        var kit = new FighterKit(seed, k =>
        {
            // An empty object is enough as the blood effect, since the test only looks for a child
            // named Blood on each torn limb.
            k.Data.bloodSpill = k.Runtime.BuildTemplate("Blood", () => new GameObject("Blood"));
            f = k.Fighter(Vector3.Zero, bot: false);
        });
        f.isIdling = true;
        kit.Seconds(0.5f);
        f.isDead = true;
        f.GoLimp();
        // The capsule on the fighter's root is switched off so that it neither props the body up
        // nor stops the rock before it reaches a limb.
        f.GetComponent<CapsuleCollider>()!.Enabled = false;
        // Breakers go on once the body lies still, so only the thrown body can tear anything.
        kit.Seconds(3f);
        // The hip is left out, as it is when a death in a match adds the breakers.
        foreach (Transform t in f.activeSkin!.Transform.Children)
            if (t != f.hip && t.GameObject.GetComponent<SixAxisJoint>() != null) t.GameObject.AddComponent(new JointBreaker());
        kit.Steps(2);
        var arm = f.activeSkin.Transform.Find("ArmL")!.GameObject;
        // After two steps the breaker must have set its joint's break force; otherwise the throw
        // would be testing an unarmed limb.
        Assert.Equal(JointBreaker.TearForce, arm.GetComponent<SixAxisJoint>()!.BreakForce);

        var rock = new GameObject("Rock") { Tag = rootTag };
        rock.Transform.Position = f.upperBod!.Position + new Vector3(0, 3f, 0);
        rock.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.6f, 0.6f) });
        // Light enough that the knock alone never pulls a joint past its break force.
        var rb = rock.AddComponent(new RigidBody { Mass = 0.2f, UseGravity = false, ContinuousCollision = true });
        // A negative chance leaves the rock without weapon data, while 0 still attaches it.
        if (criticalChance >= 0) rock.AddComponent(new WeaponMainInfo { criticalChance = criticalChance });
        rb.Velocity = new Vector3(0, -speed, 0);
        kit.Steps(30);
        return (kit, f);
    }

    /// <summary>
    /// Each row that expects no tear changes one thing from the first row, either the speed or the
    /// tag, so a failure points at that condition.
    /// </summary>
    [Theory]
    [InlineData(150f, "", 1, true)]        // fast, from the world, a weapon that always tears
    [InlineData(150f, "", 0, true)]
    [InlineData(40f, "", 1, false)]        // too slow
    [InlineData(150f, "Player", 1, false)] // fighters' own blows never tear limbs here
    public void A_hard_knock_tears_a_dead_fighters_limb(float speed, string tag, int chance, bool torn)
    {
        var (kit, f) = Throw(91, speed, tag, chance);
        // Parts are found by their breakers, so a torn limb has to stay under the skin and keep
        // its breaker to be counted.
        var parts = f.activeSkin!.GetComponentsInChildren<JointBreaker>().Select(b => b.GameObject).ToList();
        var broken = parts.Where(p => p.GetComponent<SixAxisJoint>() == null).ToList();
        Assert.Equal(torn, broken.Count > 0);
        // Tag and joint must agree on every part: Broken where the joint is gone, and still empty
        // where it holds.
        Assert.All(parts, p => Assert.Equal(broken.Contains(p) ? "Broken" : "", p.Tag));
        Assert.All(broken, p => Assert.NotNull(p.Transform.Find("Blood")));
        Assert.Null(f.hip!.GameObject.GetComponent<JointBreaker>());
        Assert.Empty(kit.Runtime.Exceptions);
    }

    [Fact]
    public void A_fatal_trigger_tears_limbs_of_the_dead_only()
    {
        // Both passes use the same seed and the same set-up, so the outcome can differ only
        // through isDead.
        foreach (bool dead in new[] { true, false })
        {
            RagdollPlayer f = null!;
            var kit = new FighterKit(92, k => f = k.Fighter(Vector3.Zero, bot: false));
            f.isIdling = true;
            kit.Seconds(0.5f);
            f.isDead = dead;
            foreach (Transform t in f.activeSkin!.Transform.Children)
                if (t != f.hip && t.GameObject.GetComponent<SixAxisJoint>() != null) t.GameObject.AddComponent(new JointBreaker());
            var zone = new GameObject("Lava") { Tag = "FatalStay" };
            zone.Transform.Position = new Vector3(0, 1.5f, 0);
            // Centred at 1.5 with sides of 4, the box spans heights from -0.5 to 3.5 and so
            // encloses the standing fighter.
            zone.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 4), IsTrigger = true });
            kit.Seconds(2f);
            int broken = f.activeSkin.GetComponentsInChildren<JointBreaker>().Count(b => b.GameObject.Tag == Tags.Broken);
            if (dead) Assert.True(broken > 0, "nothing tore in two seconds of a fatal zone");
            else Assert.Equal(0, broken);
        }
    }

    [Fact]
    public void Death_in_a_match_puts_breakers_on_every_jointed_limb_but_the_hip()
    {
        var m = new Knockabout.Game.Tests.Match.MatchRig(mode: 2, stage: 1, seed: 5);
        m.RunUntilGo();
        var bot = m.Main.playersAlive.Select(g => g.GetComponent<RagdollPlayer>()!).First(r => r.bot);
        // The blow is written straight into the fighter's fields: 5 damage against 1 health kills
        // it once the pending hit is handled, with no real strike needed.
        bot.health = 1;
        bot.attackedDamage = 5;
        bot.isHit = true;
        m.Frames(2);
        Assert.True(bot.isDead);
        var limbs = bot.activeSkin!.Transform.Children.Where(t => t.GameObject.GetComponent<SixAxisJoint>() != null).ToList();
        // An empty or short list would let the next assertion pass without proving much, so the
        // number of limbs is checked first.
        Assert.True(limbs.Count >= 10, $"only {limbs.Count} jointed limbs");
        // The comparison works both ways: the hip must have no breaker, and each of the other
        // limbs must have one.
        Assert.All(limbs, t => Assert.Equal(t == bot.hip, t.GameObject.GetComponent<JointBreaker>() == null));
        m.AssertNoErrors();
    }
}
