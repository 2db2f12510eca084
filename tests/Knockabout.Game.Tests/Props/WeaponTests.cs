using System.Numerics;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Props;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Props;

public sealed class WeaponTests
{
    private sealed class Gun
    {
        public HeadlessHost Host = null!;
        public RagdollPlayer Owner = null!;
        public WeaponMainInfo Info = null!;
        public GameObject[] Bullets = null!;
        public Transform Muzzle = null!;
    }

    private static Gun MakeGun(int pool = 5, float wait = 0.2f, float life = 1f, bool owned = true, bool held = true)
    {
        var g = new Gun { Host = new HeadlessHost(4, PhysicsScale.Step) };
        g.Host.Runtime.RegisterScene("Range", _ =>
        {
            var owner = new GameObject("owner") { Tag = Tags.Player };
            owner.SetActive(false);
            g.Owner = owner.AddComponent(new RagdollPlayer { isAttacking = true });
            var root = new GameObject("pistol");
            root.Transform.Position = new Vector3(0, 5, 0);
            g.Info = root.AddComponent(new WeaponMainInfo { isShooter = true, damage = 10, ownedBy = owned ? owner : null, isHolding = held });
            var muzzle = new GameObject("muzzle");
            muzzle.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
            g.Muzzle = muzzle.Transform;
            g.Bullets = new GameObject[pool];
            for (int i = 0; i < pool; i++)
            {
                var b = new GameObject("bullet" + i) { Tag = Tags.Bullet };
                b.Transform.SetParent(root.Transform, keepWorldPlacement: false);
                b.AddComponent(new SphereCollider { Radius = 0.05f });
                b.AddComponent(new RigidBody { Mass = 0.1f, UseGravity = false, IsKinematic = true });
                b.SetActive(false);
                g.Bullets[i] = b;
            }
            root.AddComponent(new SpawnBullet { spawnPoint = muzzle.Transform, MinSpeed = wait, MaxSpeed = wait, destroyTimer = life, bullets = g.Bullets });
        });
        g.Host.LoadScene("Range");
        return g;
    }

    // Runs the loop for the given time and notes when each bullet went into flight.
    private static List<(int bullet, double at)> Shots(Gun g, float seconds)
    {
        var shots = new List<(int, double)>();
        var was = g.Bullets.Select(b => b.ActiveSelf).ToArray();
        double start = g.Host.Runtime.Clock.Now;
        int frames = (int)MathF.Round(seconds / g.Host.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            g.Host.StepFrames(1);
            for (int i = 0; i < g.Bullets.Length; i++)
            {
                bool now = g.Bullets[i].ActiveSelf;
                if (now && !was[i]) shots.Add((i, g.Host.Runtime.Clock.Now - start));
                was[i] = now;
            }
        }
        return shots;
    }

    [Fact]
    public void Five_pooled_bullets_fire_a_fifth_of_a_second_apart_and_then_wait_for_the_first_to_return()
    {
        var g = MakeGun();
        var shots = Shots(g, 1.6f);

        Assert.Equal(new[] { 0, 1, 2, 3, 4, 0 }, shots.Select(s => s.bullet).ToArray());
        for (int i = 1; i < 5; i++) Assert.InRange(shots[i].at - shots[i - 1].at, 0.18, 0.22);
        // The first bullet comes back after its second of flight; only then is the next shot's wait begun.
        Assert.InRange(shots[5].at - shots[0].at, 1.18, 1.26);
        var first = g.Bullets[0];
        Assert.True(first.ActiveSelf);
        Assert.False(first.GetComponent<RigidBody>()!.IsKinematic);
        // Fired along the muzzle's forward axis.
        Assert.True(g.Bullets[4].GetComponent<RigidBody>()!.Velocity.Z > 10f);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void A_gun_without_owner_not_in_hand_or_not_attacking_never_fires(bool owned, bool held, bool attacking)
    {
        var g = MakeGun(owned: owned, held: held);
        g.Owner.isAttacking = attacking;
        Assert.Empty(Shots(g, 1f));
    }

    [Fact]
    public void A_burst_that_has_begun_keeps_firing_after_the_gun_leaves_the_hand_and_stops_with_the_attack()
    {
        var g = MakeGun();
        Shots(g, 0.1f);
        g.Info.isHolding = false;
        var held = Shots(g, 0.5f);
        Assert.Equal(2, held.Count);
        g.Owner.isAttacking = false;
        // The shot whose wait has begun still goes; then the burst passes over the rest.
        var after = Shots(g, 1f);
        Assert.True(after.Count <= 1, string.Join(",", after));
        Assert.False(g.Host.Runtime.ActiveScene.Name == Tags.MainMenuScene);
    }
}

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
        int guns = 0, saws = 0;
        for (int i = 0; i < catalog.Weapons.Count; i++)
        {
            var entry = catalog.Weapons[i];
            var t = factory.BuildWeapon(rt, entry, i);
            Assert.Equal(entry.Name, t.Name);
            var root = t.Root;
            if (entry.Stats == null) { Assert.Null(root.GetComponent<WeaponMainInfo>()); continue; }
            Assert.Equal(entry.Stats.Damage, root.GetComponent<WeaponMainInfo>()!.damage);
            Assert.NotNull(root.GetComponent<RigidBody>());
            Assert.NotNull(root.GetComponent<WeaponEffect>()!.normalEffect);
            Assert.Contains(root.Transform.Children, c => c.GameObject.Tag == Tags.Grabbable && c.GameObject.GetComponent<Collider>() != null);
            // A fist grips what its contact's body belongs to: the root, which carries the body.
            Assert.Equal("Grabbable", root.Tag);
            var gun = root.GetComponent<SpawnBullet>();
            Assert.Equal(entry.Stats.IsShooter && entry.Bullets != null, gun != null);
            if (gun != null)
            {
                guns++;
                Assert.Equal(entry.Bullets!.Count, gun.bullets.Length);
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
        rt.RegisterScene("Range", _ =>
        {
            var o = new GameObject("owner") { Tag = Tags.Player };
            o.SetActive(false);
            owner = o.AddComponent(new RagdollPlayer { isAttacking = true });
            gun = GameObject.Instantiate(gunT, new Vector3(0, 3, 0), Quaternion.Identity);
            saw = GameObject.Instantiate(sawT, new Vector3(5, 3, 0), Quaternion.Identity);
            foreach (var w in new[] { gun, saw })
            {
                w.GetComponent<RigidBody>()!.IsKinematic = true;
                var info = w.GetComponent<WeaponMainInfo>()!;
                info.ownedBy = o;
                info.isHolding = true;
            }
        });
        host.LoadScene("Range");
        host.RunSeconds(1.5f);
        var fired = gun.GetComponent<SpawnBullet>()!.bullets.Where(b => b.ActiveSelf).ToList();
        Assert.NotEmpty(fired);
        Assert.All(fired, b => Assert.True(b.GetComponent<RigidBody>()!.Velocity.Z > 5f));
        var chain = saw.GetComponent<ChainsawChain>()!;
        Assert.True(chain.col!.GetComponent<Collider>()!.Enabled);
        Assert.True(chain.au!.IsPlaying);
        owner.isAttacking = false;
        host.StepFrames(1);
        Assert.False(chain.col.GetComponent<Collider>()!.Enabled);
        Assert.False(chain.au.IsPlaying);
        Assert.Empty(rt.Exceptions);
    }
}

public sealed class WeaponEffectTests
{
    private static (HeadlessHost host, WeaponEffect fx, RigidBody body, RagdollPlayer owner) Blade(bool withWall = false)
    {
        var host = new HeadlessHost(6, PhysicsScale.Step);
        WeaponEffect fx = null!;
        RigidBody body = null!;
        RagdollPlayer owner = null!;
        host.Runtime.RegisterScene("Swing", _ =>
        {
            var o = new GameObject("owner") { Tag = Tags.Player };
            o.SetActive(false);
            owner = o.AddComponent(new RagdollPlayer { isAttacking = true });
            var root = new GameObject("sword");
            root.AddComponent(new WeaponMainInfo { damage = 9, ownedBy = o, isHolding = true });
            root.AddComponent(new BoxCollider { Size = new Vector3(0.1f, 0.1f, 0.8f) });
            body = root.AddComponent(new RigidBody { Mass = 1f, UseGravity = false, ContinuousCollision = true });
            var trail = new GameObject("trail");
            trail.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            trail.SetActive(false);
            var sparks = new GameObject("sparks");
            sparks.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            sparks.SetActive(false);
            fx = root.AddComponent(new WeaponEffect { normalEffect = trail, normalSound = Knockabout.Game.Content.Sounds.SoundBank.Shared.Whoosh[0], strongEffect = sparks, strongSound = Knockabout.Game.Content.Sounds.SoundBank.Shared.BladeHit });
            if (withWall)
            {
                var wall = new GameObject("wall");
                wall.Transform.Position = new Vector3(0, 0, 3f);
                wall.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 0.5f) });
            }
        });
        host.LoadScene("Swing");
        return (host, fx, body, owner);
    }

    [Fact]
    public void The_swing_effect_shows_above_twenty_and_sounds_at_most_once_per_speeding_up()
    {
        var (host, fx, body, _) = Blade();
        host.StepFrames(1);
        body.Velocity = new Vector3(0, 0, 25f);
        int mostVoices = 0;
        for (int i = 0; i < 30; i++)
        {
            host.StepFrames(1);
            Assert.True(fx.normalEffect!.ActiveSelf);
            mostVoices = Math.Max(mostVoices, fx.au!.VoiceCount);
        }
        Assert.True(mostVoices <= 1);
        body.Velocity = new Vector3(0, 0, 5f);
        host.StepFrames(1);
        Assert.False(fx.normalEffect!.ActiveSelf);
    }

    [Theory]
    [InlineData(50f, true)]
    [InlineData(30f, false)]
    public void An_impact_above_forty_shows_the_impact_effect_and_a_slower_one_hides_it(float speed, bool shown)
    {
        var (host, fx, body, _) = Blade(withWall: true);
        host.StepFrames(1);
        fx.strongEffect!.SetActive(!shown);
        body.Velocity = new Vector3(0, 0, speed);
        host.StepFrames(10);
        Assert.Equal(shown, fx.strongEffect.ActiveSelf);
        if (shown) Assert.True(fx.au!.IsPlaying);
    }
}
