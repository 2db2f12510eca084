/*
 * Runs the effects of the EffectLibrary in a headless loop and checks what a player would see and
 * hear: particles, sound, movement and how each effect ends. Each test builds an Arena, places a
 * template in it, steps frames or seconds of game time and then looks at the instance. Effects
 * differ in how they finish: some hide and can be activated again, some destroy themselves and
 * some run on until hidden or removed. The tests hold each kind to its own ending.
 */
using System.Numerics;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Effects;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Content.Effects;

namespace Knockabout.Game.Tests.Content;

public sealed class EffectTemplateTests
{
    /// <summary>A headless loop playing an empty arena watched by a camera, with the effect library built.</summary>
    private sealed class Arena
    {
        public Arena()
        {
            // The order matters here: the scene is registered before it is loaded by name, and the
            // loaded scene's builder fills in Camera, which stays null until then.
            Host = new HeadlessHost(seed: 5);
            Host.Runtime.RegisterScene("Arena", _ =>
            {
                var cam = new GameObject("Main Camera");
                cam.Transform.Position = new Vector3(0, 12, -24);
                cam.Transform.LookAt(new Vector3(0, 1, 0));
                Camera = cam.AddComponent(new Camera { IsMain = true });
                new GameObject("Listener").AddComponent(new AudioListener());
            });
            Host.LoadScene("Arena");
            Host.StepFrames(1);
            Library = EffectLibrary.Of(Host.Runtime);
        }

        public HeadlessHost Host { get; }
        public EffectLibrary Library { get; }
        /// <summary>
        /// Set by the scene builder during construction, hence the null-forgiving start value.
        /// </summary>
        public Camera Camera { get; private set; } = null!;

        public GameObject Place(Template t, Vector3 at, Transform? parent = null)
        {
            // Instantiate is static and takes no runtime, so this arena's runtime is made the
            // current one first; otherwise the copy could land in the runtime of another test's
            // host.
            Host.Runtime.MakeCurrent();
            return GameObject.Instantiate(t, at, Quaternion.Identity, parent);
        }

        public static bool Playing(GameObject fx)
        {
            // One living emitter anywhere in the hierarchy is enough, so an effect counts as
            // playing until its last part has died out.
            foreach (var e in fx.GetComponentsInChildren<ParticleEmitter>()) if (e.IsAlive) return true;
            return false;
        }

        /// <summary>
        /// An object without an AudioSource gives null, which is not equal to true, so it counts as
        /// silent instead of throwing.
        /// </summary>
        public static bool Sounding(GameObject fx) => fx.GetComponent<AudioSource>()?.IsPlaying == true;
    }

    /// <summary>
    /// Names rather than templates, because the templates exist only once an Arena has built its
    /// library. Each name needs a case in Named, or its test run ends in an ArgumentException.
    /// </summary>
    public static TheoryData<string> OneOffs => new() { "Explosion", "CriticalExplosion", "Spawn", "Heal", "BloodSpill", "BombBlast", "FreezeBurst" };

    private static Template Named(EffectLibrary lib, string name) => name switch
    {
        "Explosion" => lib.Explosion,
        "CriticalExplosion" => lib.CriticalExplosion,
        "Spawn" => lib.Spawn,
        "Heal" => lib.Heal,
        "BloodSpill" => lib.BloodSpill,
        "BombBlast" => lib.BombBlast,
        "FreezeBurst" => lib.FreezeBurst,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(OneOffs))]
    public void A_one_off_effect_plays_sounds_and_ends_by_itself(string name)
    {
        var arena = new Arena();
        var fx = arena.Place(Named(arena.Library, name), new Vector3(1, 1.5f, 2));
        // Collected while the effect is fresh, since by the time they are checked again the effect
        // may have destroyed itself.
        var emitters = fx.GetComponentsInChildren<ParticleEmitter>();
        arena.Host.StepFrames(2);
        Assert.True(emitters.Any(e => e.ParticleCount > 0), $"{name} shows no particles when it starts");
        Assert.True(Arena.Sounding(fx), $"{name} makes no sound when it starts");
        Assert.Empty(arena.Host.Runtime.Exceptions);

        arena.Host.RunSeconds(4f);
        Assert.True(emitters.All(e => !e.IsAlive), $"{name} still has particles after 4 s");
        // Either ending is accepted: destroyed, or kept but inactive. The destroyed check comes
        // first, so ActiveSelf is not read on a destroyed object.
        Assert.True(fx.IsDestroyed || !fx.ActiveSelf, $"{name} is still showing after 4 s");
        Assert.Empty(arena.Host.Runtime.Exceptions);
    }

    [Fact]
    public void A_kept_hit_effect_hides_when_done_and_replays_in_full_when_activated_again()
    {
        var arena = new Arena();
        var fx = arena.Place(arena.Library.Explosion, new Vector3(0, 1.5f, 0));
        // RunUntil stops as soon as the effect hides and gives false if 3 seconds pass first.
        Assert.True(arena.Host.RunUntil(() => !fx.ActiveSelf, 3f), "the hit effect never hid itself");
        Assert.False(fx.IsDestroyed);

        // What the fighter does on its next hit: move the kept instance and activate it.
        fx.Transform.Position = new Vector3(5, 1.5f, 0);
        fx.SetActive(true);
        arena.Host.StepFrames(2);
        Assert.True(Arena.Playing(fx), "the re-activated hit effect shows no particles");
        Assert.True(Arena.Sounding(fx), "the re-activated hit effect makes no sound");
        var sparks = fx.Transform.Find("Sparks")!.GameObject.GetComponent<ParticleEmitter>()!;
        // The instance has moved 5 units along X, so a spark still coming from the old place would
        // be about 5 away and miss the limit of 1.
        Assert.True(Vector3.Distance(sparks.WorldPositionOf(sparks.Particles[0]), new Vector3(5, 1.5f, 0)) < 1f, "the sparks did not come from the new hit point");
        Assert.True(arena.Host.RunUntil(() => !fx.ActiveSelf, 3f), "the replayed hit effect never hid itself");
    }

    [Fact]
    public void The_critical_word_faces_the_camera_above_the_hit_and_is_gone_after_half_a_second_every_time()
    {
        var arena = new Arena();
        var fx = arena.Place(arena.Library.CriticalExplosion, new Vector3(2, 1.5f, 3));
        var label = fx.Transform.Find("CriticalText")!;
        // The second round shows that the word's animation starts over on activation. Both rounds
        // measure from the activation: 0.2 s, then another 0.4 s, which makes 0.6 s.
        for (int play = 0; play < 2; play++)
        {
            arena.Host.RunSeconds(0.2f);
            // The word's visibility is judged by its world scale: above 0.5 it is showing, below
            // 0.01 it has shrunk away.
            Assert.True(label.LossyScale.X > 0.5f, $"play {play}: the word is not showing 0.2 s after the hit");
            Assert.True(label.Position.Y > fx.Transform.Position.Y + 2f, "the word is not above the hit point");
            float facing = Quaternion.Dot(label.Rotation, arena.Camera.Transform.Rotation);
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so 0.999 allows a turn of about 5 degrees. The absolute value is needed
            // because q and -q are the same rotation.
            Assert.True(MathF.Abs(facing) > 0.999f, "the word does not face the camera");
            arena.Host.RunSeconds(0.4f);
            Assert.True(label.LossyScale.X < 0.01f, $"play {play}: the word is still showing 0.6 s after the hit");
            Assert.True(arena.Host.RunUntil(() => !fx.ActiveSelf, 3f));
            // Activation comes after the effect has hidden itself, because setting an active
            // object active again would not restart it.
            fx.SetActive(true);
        }
    }

    [Fact]
    public void Dizziness_keeps_circling_and_twinkling_over_the_head_until_it_is_hidden()
    {
        var arena = new Arena();
        var head = new GameObject("Head");
        head.Transform.Position = new Vector3(0, 2.6f, 0);
        var fx = arena.Place(arena.Library.Dizzy, Vector3.Zero, head.Transform);
        // The head is at height 2.6, so this puts the effect at 3.4. The stars are later required
        // to be above 3.1, which leaves them 0.3 of room to dip.
        fx.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        var stars = fx.Transform.Find("Stars")!;
        var first = stars.GetChild(0).Position;
        arena.Host.RunSeconds(6f);
        Assert.True(fx.ActiveSelf && Arena.Playing(fx), "the dizziness stopped by itself");
        Assert.True(Arena.Sounding(fx), "the dizziness fell silent while shown");
        // Either sign of motion will do: the first star has moved in the world, or the object
        // holding the stars has turned.
        Assert.True(Vector3.Distance(first, stars.GetChild(0).Position) > 0.05f || stars.LocalRotation != Quaternion.Identity, "the stars do not circle");
        foreach (var star in stars.Children)
            Assert.True(star.Position.Y > head.Transform.Position.Y + 0.5f, "a star sits below the top of the head");

        fx.SetActive(false);
        arena.Host.StepFrames(1);
        // Hiding must also stop the sound, or a fighter who has recovered would go on humming.
        Assert.False(Arena.Sounding(fx));
        fx.SetActive(true);
        arena.Host.StepFrames(2);
        Assert.True(Arena.Playing(fx) && Arena.Sounding(fx), "the dizziness does not come back when shown again");
    }

    [Fact]
    public void Effects_attached_to_a_fighter_remove_themselves_and_leave_the_fighter()
    {
        var arena = new Arena();
        var fighter = new GameObject("Fighter");
        fighter.Transform.Position = new Vector3(0, 1.4f, 0);
        // Both effects are made children of the fighter, so one that destroyed its parent, or
        // never ended, would be caught below.
        var spawn = arena.Place(arena.Library.Spawn, fighter.Transform.Position, fighter.Transform);
        var heal = arena.Place(arena.Library.Heal, fighter.Transform.Position, fighter.Transform);
        arena.Host.StepFrames(3);
        var plus = heal.Transform.Find("Plus")!;
        Assert.True(plus.Position.Y >= fighter.Transform.Position.Y - 1f);
        arena.Host.RunSeconds(4f);
        Assert.True(spawn.IsDestroyed && heal.IsDestroyed, "the spawn or heal effect stayed on the fighter");
        Assert.False(fighter.IsDestroyed);
        Assert.Empty(arena.Host.Runtime.Exceptions);
    }

    [Fact]
    public void Blood_sprays_from_the_torn_part_and_falls()
    {
        var arena = new Arena();
        var fx = arena.Place(arena.Library.BloodSpill, new Vector3(0, 2f, 0));
        var spray = fx.GetComponent<ParticleEmitter>()!;
        arena.Host.StepFrames(1);
        float startY = 0f;
        foreach (var p in spray.Particles) startY += p.Position.Y;
        // With no particles this divides zero by zero and gives NaN. The comparison with laterY is
        // then false and the test fails, as it should.
        startY /= spray.ParticleCount;
        arena.Host.RunSeconds(0.4f);
        float laterY = 0f;
        foreach (var p in spray.Particles) laterY += p.Position.Y;
        // The divisor is kept at 1 or more so an empty spray gives 0; the particle count is
        // checked separately in the assertion.
        laterY /= MathF.Max(1, spray.ParticleCount);
        Assert.True(spray.ParticleCount > 0 && laterY < startY, "the blood does not fall");
        Assert.True(spray.StartColor.R > 0.4f && spray.StartColor.G < 0.1f, "the blood is not red");
    }

    [Fact]
    public void Looping_item_effects_run_until_removed_and_trails_are_ribbons()
    {
        var arena = new Arena();
        var rocket = arena.Place(arena.Library.RocketExhaust, new Vector3(0, 1, 0));
        var vortex = arena.Place(arena.Library.VortexSwirl, new Vector3(5, 1, 0));
        // Longer than the 4 seconds in which the one-off effects must end, so an effect that
        // merely lasts a while would not pass for a loop.
        arena.Host.RunSeconds(5f);
        Assert.True(Arena.Playing(rocket) && Arena.Playing(vortex));
        Assert.True(Arena.Sounding(vortex), "the vortex wind stopped");

        // The trails are checked on the templates themselves, without placing a copy.
        Assert.NotNull(arena.Library.Trail.GetComponent<Trail>());
        Assert.NotNull(arena.Library.BulletTrail.GetComponent<Trail>());
        // Impact sparks wait for the weapon to start them.
        var sparks = arena.Place(arena.Library.ImpactSparks, Vector3.Zero);
        arena.Host.StepFrames(2);
        // Two frames without particles show that the sparks do not start on creation; only the
        // Play call below sets them off.
        Assert.False(Arena.Playing(sparks));
        sparks.GetComponent<ParticleEmitter>()!.Play();
        arena.Host.StepFrames(1);
        Assert.True(Arena.Playing(sparks));
    }

    [Fact]
    public void Repeated_hits_vary_their_thud_and_pitch_within_the_set_range()
    {
        var arena = new Arena();
        var fx = arena.Place(arena.Library.Explosion, new Vector3(0, 1.5f, 0));
        var sound = fx.GetComponent<EffectSound>()!;
        var source = fx.GetComponent<AudioSource>()!;
        var clips = new HashSet<AudioClip>();
        var pitches = new HashSet<float>();
        for (int hit = 0; hit < 12; hit++)
        {
            // Each hit waits for the last one to hide itself, since it is the change from inactive
            // to active that triggers the next sound.
            Assert.True(arena.Host.RunUntil(() => !fx.ActiveSelf, 3f));
            fx.Transform.Position = new Vector3(hit * 0.7f, 1.5f, hit * -0.3f);
            fx.SetActive(true);
            // Read straight after activation with no frame in between, so the clip and pitch must
            // be chosen during SetActive itself.
            clips.Add(sound.LastPlayed!);
            pitches.Add(source.Pitch);
            Assert.InRange(source.Pitch, sound.pitchMin, sound.pitchMax);
        }
        // The limits are well below twelve, so chance repeats are allowed while a sound stuck on
        // one clip or pitch fails.
        Assert.True(clips.Count >= 3, $"twelve hits used only {clips.Count} of the {sound.clips.Length} thuds");
        Assert.True(pitches.Count >= 6, "the hits barely vary in pitch");
        Assert.All(clips, c => Assert.Contains(c, sound.clips));
    }
}
