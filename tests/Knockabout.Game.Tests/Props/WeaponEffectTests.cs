/*
 * Checks that WeaponEffect switches a weapon's swing and impact effects with the speed of its
 * body. Blade builds a one-sword scene in a headless host and returns handles to it. Each test
 * steps one frame, writes body.Velocity directly, steps on and reads which effect objects are
 * active and what the audio source plays.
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

public sealed class WeaponEffectTests
{
    /// <summary>
    /// The scene callback fills the null! locals, so they hold real objects only once LoadScene has
    /// run it. The tuple must therefore be built after that call.
    /// </summary>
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
            // Both effect objects start inactive, so a test that finds one active knows something
            // switched it on during the run.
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
                // The box is 0.5 thick, so its near face lies at z = 2.75, across the path of a
                // blade sent along +Z.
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
        // Gravity is off and no wall is built, so nothing here stops the blade. The peak over all
        // frames is kept because a sound restarted on each frame would stack voices that a single
        // reading could miss.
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
        // Start from the opposite state, so the final check proves a change: at 50 the effect
        // begins hidden and must appear, at 30 it begins visible and must be hidden.
        fx.strongEffect!.SetActive(!shown);
        body.Velocity = new Vector3(0, 0, speed);
        host.StepFrames(10);
        Assert.Equal(shown, fx.strongEffect.ActiveSelf);
        if (shown) Assert.True(fx.au!.IsPlaying);
    }
}
