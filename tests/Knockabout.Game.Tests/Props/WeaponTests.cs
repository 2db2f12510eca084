/*
 * Checks when SpawnBullet fires a pooled gun: its rhythm, the reuse of bullets, and the conditions
 * that start and stop a burst. MakeGun builds the scene and returns its parts in a Gun. Shots then
 * steps the host and records each bullet that turns active. Successive Shots calls on one Gun
 * continue the same game clock, so a test can change owner or weapon state between them.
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

namespace Knockabout.Game.Tests.Props;

public sealed class WeaponTests
{
    /// <summary>
    /// Handles into the built scene. Everything but Host is assigned inside the scene callback, so
    /// it is null until LoadScene has run.
    /// </summary>
    private sealed class Gun
    {
        public HeadlessHost Host = null!;
        public RagdollPlayer Owner = null!;
        public WeaponMainInfo Info = null!;
        public GameObject[] Bullets = null!;
        public Transform Muzzle = null!;
    }

    /// <summary>
    /// The defaults describe a gun that fires. Each test changes just the condition it is about.
    /// </summary>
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
                // A pooled bullet rests kinematic and inactive. Shots counts changes from inactive
                // to active, so a bullet that started active would have its first flight missed.
                b.AddComponent(new RigidBody { Mass = 0.1f, UseGravity = false, IsKinematic = true });
                b.SetActive(false);
                g.Bullets[i] = b;
            }
            // Equal lower and upper bounds leave no spread in the wait between shots, so the tests
            // can check exact intervals.
            root.AddComponent(new SpawnBullet { spawnPoint = muzzle.Transform, MinSpeed = wait, MaxSpeed = wait, destroyTimer = life, bullets = g.Bullets });
        });
        g.Host.LoadScene("Range");
        return g;
    }

    // Runs the loop for the given time and notes when each bullet went into flight.
    private static List<(int bullet, double at)> Shots(Gun g, float seconds)
    {
        var shots = new List<(int, double)>();
        // Starting from the current state keeps bullets already in flight from being counted again
        // when Shots is called a second time.
        var was = g.Bullets.Select(b => b.ActiveSelf).ToArray();
        double start = g.Host.Runtime.Clock.Now;
        // Rounding matters because a float quotient can land just below a whole number, and
        // truncating it would drop a frame.
        int frames = (int)MathF.Round(seconds / g.Host.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            g.Host.StepFrames(1);
            for (int i = 0; i < g.Bullets.Length; i++)
            {
                bool now = g.Bullets[i].ActiveSelf;
                // The time is read after the step, relative to the start of this call, so it is
                // only as fine as one frame. A bullet that returned and fired again within a
                // single frame would not be seen.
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
        // The wait is 0.2 s, and 0.02 s either way allows for shots landing on frame boundaries.
        for (int i = 1; i < 5; i++) Assert.InRange(shots[i].at - shots[i - 1].at, 0.18, 0.22);
        // The first bullet comes back after its second of flight; only then is the next shot's wait begun.
        Assert.InRange(shots[5].at - shots[0].at, 1.18, 1.26);
        // Bullet 0 is on its second flight here. It must be active and no longer kinematic, or its
        // velocity would not carry it.
        var first = g.Bullets[0];
        Assert.True(first.ActiveSelf);
        Assert.False(first.GetComponent<RigidBody>()!.IsKinematic);
        // Fired along the muzzle's forward axis.
        Assert.True(g.Bullets[4].GetComponent<RigidBody>()!.Velocity.Z > 10f);
    }

    /// <summary>
    /// Each row switches off one of the three conditions and leaves the other two on, so a shot
    /// points to the condition that was ignored.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void A_gun_without_owner_not_in_hand_or_not_attacking_never_fires(bool owned, bool held, bool attacking)
    {
        var g = MakeGun(owned: owned, held: held);
        g.Owner.isAttacking = attacking;
        // One second is five times the 0.2 s wait, ample time for a wrongly started burst to show.
        Assert.Empty(Shots(g, 1f));
    }

    [Fact]
    public void A_burst_that_has_begun_keeps_firing_after_the_gun_leaves_the_hand_and_stops_with_the_attack()
    {
        var g = MakeGun();
        // This lets the burst begin while the gun is still held. Its result is dropped, since only
        // what follows the release matters.
        Shots(g, 0.1f);
        g.Info.isHolding = false;
        var held = Shots(g, 0.5f);
        // Half a second has room for two full waits of 0.2 s, so firing went on at its normal
        // pace.
        Assert.Equal(2, held.Count);
        g.Owner.isAttacking = false;
        // The shot whose wait has begun still goes; then the burst passes over the rest.
        var after = Shots(g, 1f);
        Assert.True(after.Count <= 1, string.Join(",", after));
        Assert.False(g.Host.Runtime.ActiveScene.Name == Tags.MainMenuScene);
    }
}
