/*
 * Checks the weapons built from the catalog, first as assembled objects and then in use. The first
 * test goes through the whole catalog and compares each body with its entry; the second lets a gun
 * and a chainsaw run in a small scene; the third draws a chainsaw through a fighter. Nobody really
 * grips a weapon here: ownedBy and isHolding are set by hand, and the owner's isAttacking flag
 * turns the weapon on. The runtime must be current before objects are built, which the first two
 * tests see to themselves.
 */
using System.Numerics;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Props;
using Knockabout.Game.Content;
using Knockabout.Game.Tests.Fighter;

namespace Knockabout.Game.Tests.Props;

public sealed class WeaponBodyTests
{
    [Fact]
    public void Every_catalog_weapon_gets_a_body_a_grip_its_effects_and_its_pool_or_chain()
    {
        var host = new HeadlessHost(2, PhysicsScale.Step);
        var rt = host.Runtime;
        rt.MakeCurrent();
        var catalog = CatalogLoader.LoadDefault();
        var factory = new CatalogBodies();
        // Gun and chainsaw checks run only for entries that have those parts. The counts prove at
        // the end that each kind was met at least once.
        int guns = 0, saws = 0;
        for (int i = 0; i < catalog.Weapons.Count; i++)
        {
            var entry = catalog.Weapons[i];
            var t = factory.BuildWeapon(rt, entry, i);
            Assert.Equal(entry.Name, t.Name);
            var root = t.Root;
            // An entry without stats is checked for its name and for the absence of weapon data;
            // the remaining checks do not apply to it.
            if (entry.Stats == null) { Assert.Null(root.GetComponent<WeaponMainInfo>()); continue; }
            Assert.Equal(entry.Stats.Damage, root.GetComponent<WeaponMainInfo>()!.damage);
            Assert.NotNull(root.GetComponent<RigidBody>());
            Assert.NotNull(root.GetComponent<WeaponEffect>()!.normalEffect);
            Assert.Contains(root.Transform.Children, c => c.GameObject.Tag == Tags.Grabbable && c.GameObject.GetComponent<Collider>() != null);
            // A fist grips what its contact's body belongs to: the root, which carries the body.
            Assert.Equal("Grabbable", root.Tag);
            var gun = root.GetComponent<SpawnBullet>();
            // Both conditions are needed: a shooter without bullet data, or bullet data on a
            // weapon that does not shoot, must not get a SpawnBullet.
            Assert.Equal(entry.Stats.IsShooter && entry.Bullets != null, gun != null);
            if (gun != null)
            {
                guns++;
                Assert.Equal(entry.Bullets!.Count, gun.bullets.Length);
                // Pooled bullets wait inactive and kinematic, so they neither show nor fall before
                // they are fired. Each needs a child as well.
                Assert.All(gun.bullets, b =>
                {
                    Assert.Equal("Bullet", b.Tag);
                    Assert.False(b.ActiveSelf);
                    Assert.True(b.GetComponent<RigidBody>()!.IsKinematic);
                    Assert.True(b.Transform.ChildCount > 0);
                });
                Assert.NotNull(gun.spawnPoint!.GameObject.GetComponent<AudioSource>()!.Clip);
            }
            var chain = root.GetComponent<ChainsawChain>();
            Assert.Equal(entry.Chainsaw, chain != null);
            if (chain != null)
            {
                saws++;
                // The chain's collider starts switched off; it is an attack that turns it on, as
                // the next test shows.
                Assert.False(chain.col!.GetComponent<Collider>()!.Enabled);
                Assert.True(chain.col.Transform.ChildCount > 0);
            }
        }
        Assert.True(guns > 0 && saws > 0);
    }

    [Fact]
    public void A_held_gun_from_the_catalog_fires_its_bullets_forward_and_a_chainsaw_runs_only_in_an_attack()
    {
        var host = new HeadlessHost(2, PhysicsScale.Step);
        var rt = host.Runtime;
        rt.MakeCurrent();
        var catalog = CatalogLoader.LoadDefault();
        var factory = new CatalogBodies();
        int gunAt = catalog.Weapons.FindIndex(w => w.Bullets != null);
        int sawAt = catalog.Weapons.FindIndex(w => w.Chainsaw);
        var gunT = factory.BuildWeapon(rt, catalog.Weapons[gunAt], gunAt);
        var sawT = factory.BuildWeapon(rt, catalog.Weapons[sawAt], sawAt);
        GameObject gun = null!, saw = null!;
        RagdollPlayer owner = null!;
        // The gun, saw and owner variables are filled when LoadScene runs this callback, so they
        // must not be used before that call.
        rt.RegisterScene("Range", _ =>
        {
            var o = new GameObject("owner") { Tag = Tags.Player };
            // The owner is made inactive before its RagdollPlayer is added, so it serves as a
            // holder whose attack flag can be read without a working body.
            o.SetActive(false);
            owner = o.AddComponent(new RagdollPlayer { isAttacking = true });
            gun = GameObject.Instantiate(gunT, new Vector3(0, 3, 0), Quaternion.Identity);
            saw = GameObject.Instantiate(sawT, new Vector3(5, 3, 0), Quaternion.Identity);
            foreach (var w in new[] { gun, saw })
            {
                // Kinematic weapons stay where they were placed, although no hand holds them up.
                w.GetComponent<RigidBody>()!.IsKinematic = true;
                var info = w.GetComponent<WeaponMainInfo>()!;
                info.ownedBy = o;
                info.isHolding = true;
            }
        });
        host.LoadScene("Range");
        host.RunSeconds(1.5f);
        // The pool starts out inactive, so an active bullet is one that has been fired.
        var fired = gun.GetComponent<SpawnBullet>()!.bullets.Where(b => b.ActiveSelf).ToList();
        Assert.NotEmpty(fired);
        // The gun was placed without rotation, which makes its forward direction positive Z.
        Assert.All(fired, b => Assert.True(b.GetComponent<RigidBody>()!.Velocity.Z > 5f));
        var chain = saw.GetComponent<ChainsawChain>()!;
        Assert.True(chain.col!.GetComponent<Collider>()!.Enabled);
        Assert.True(chain.au!.IsPlaying);
        // Ending the attack must silence the chain and switch off its collider within a single
        // frame.
        owner.isAttacking = false;
        host.StepFrames(1);
        Assert.False(chain.col.GetComponent<Collider>()!.Enabled);
        Assert.False(chain.au.IsPlaying);
        Assert.Empty(rt.Exceptions);
    }

    public enum SawHolder { EnemyAttacking, EnemyIdle, TeammateAttacking }

    /// <summary>
    /// The saw passes through twice and costs the victim 10 health in all, from 100 to 90. An idle
    /// holder or one on the victim's own team costs nothing.
    /// </summary>
    [Theory]
    [InlineData(SawHolder.EnemyAttacking, 90)]
    [InlineData(SawHolder.EnemyIdle, 100)]
    [InlineData(SawHolder.TeammateAttacking, 100)]
    public void A_running_chain_cuts_a_fighter_each_time_it_comes_into_the_chain_however_slowly(SawHolder holder, int health)
    {
        RagdollPlayer victim = null!, owner = null!;
        GameObject saw = null!;
        var catalog = CatalogLoader.LoadDefault();
        int sawAt = catalog.Weapons.FindIndex(w => w.Chainsaw);
        var rig = new CombatRig(mode: 2, build: r =>
        {
            victim = r.Fighter("victim", team: 2, at: new Vector3(0, 1.4f, 0));
            // The owner stands at X 8, away from the victim and from the saw's path, and matters
            // only for its team and its attack flag.
            owner = r.Fighter("owner", team: holder == SawHolder.TeammateAttacking ? 2 : 3, at: new Vector3(8, 1.4f, 0));
            owner.isAttacking = holder != SawHolder.EnemyIdle;
            saw = GameObject.Instantiate(new CatalogBodies().BuildWeapon(r.Runtime, catalog.Weapons[sawAt], sawAt), new Vector3(3, 1.8f, -0.85f), Quaternion.Identity);
            saw.GetComponent<RigidBody>()!.IsKinematic = true;
            var info = saw.GetComponent<WeaponMainInfo>()!;
            info.ownedBy = owner.GameObject;
            info.isHolding = true;
        });
        var body = saw.GetComponent<RigidBody>()!;
        // Twice through the victim's body at a walking pace, far under a strike's speed.
        for (int pass = 0; pass < 2; pass++)
        {
            // Fifty moves of 0.06 carry the saw 3 units, from X 3 to the victim at 0, at 3 units a
            // second. MovePosition moves it through the space between, so contacts form on the
            // way.
            for (int i = 0; i < 50; i++) { body.MovePosition(body.Position - new Vector3(0.06f, 0, 0)); rig.Steps(1); }
            // Setting Position takes the saw straight back to its start, clear of the victim, so
            // the second pass counts as a new entry.
            body.Position = new Vector3(3, 1.8f, -0.85f);
            // The blade's solid parts shove the victim along: put it back.
            victim.rb!.Position = new Vector3(0, 1.4f, 0);
            victim.rb.Velocity = Vector3.Zero;
            // These steps let the old contact end before the saw comes in again.
            rig.Steps(5);
        }
        Assert.Equal(health, victim.health);
        // The attacker is recorded as the saw's owner, not the saw, and stays null when no cut
        // counted.
        Assert.Equal(health < 100 ? owner.GameObject : null, victim.attackedBy);
        Assert.Empty(rig.Runtime.Exceptions);
    }
}

