/*
 * Checks that the game data a Launch sets up is ready to use, both right after start and once
 * another scene has replaced the first. One test goes through the shared sounds, the effect
 * templates and the sound source on the data object. The other loads a stage, spawns an effect
 * from a template there and looks for live particles. Both build their own Launch, so they share
 * no state.
 */
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Services;
using Knockabout.Game.Data;
using Knockabout.Game.Tests.Data;

namespace Knockabout.Game.Tests.Content;

public sealed class ContentSetupTests
{
    [Fact]
    public void The_game_data_starts_with_every_shared_sound_and_effect_and_a_sound_source()
    {
        var launch = new Launch(new MemoryPreferenceStore(), TestCatalog.Small());
        var d = launch.Data;

        Assert.NotNull(d.buttonClick);
        foreach (var (name, clips) in new[] { ("jump", d.jump), ("hurtLight", d.hurtLight), ("hurtStrong", d.hurtStrong), ("notification", d.notification) })
        {
            Assert.True(clips.Length >= 2, $"{name} has {clips.Length} clips; the game picks among several");
            Assert.All(clips, c => Assert.True(c != null && c.SampleCount > 0, $"{name} holds an empty clip"));
        }
        // The reward and level-up sounds are played by index.
        Assert.True(d.notification.Length > 3);
        // The length check above has to come first: on a shorter array these indexes would throw
        // before an assertion could explain the failure.
        Assert.NotSame(d.notification[2], d.notification[3]);

        foreach (var (name, t) in new[] { ("explosion", d.explosion), ("criticalExplosion", d.criticalExplosion), ("dizzy", d.dizzy),
                     ("spawnPar", d.spawnPar), ("healPar", d.healPar), ("bloodSpill", d.bloodSpill), ("trail", d.trail) })
            Assert.True(t != null, $"the game data's {name} template is not set");

        var source = d.GameObject.GetComponent<AudioSource>();
        Assert.True(source != null, "the game-data object has no sound source for menu sounds");
        Assert.Equal(0f, source!.SpatialBlend);
        // Playing a real clip proves the source accepts one, which its mere presence would not.
        source.PlayOneShot(d.notification[2]);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Instantiating_the_game_datas_effects_in_a_match_scene_works_after_the_start_up_scene_is_gone()
    {
        var launch = new Launch(new MemoryPreferenceStore(), TestCatalog.Small(), extraScenes: "Stage1");
        launch.Host.Runtime.LoadScene("Stage1");
        launch.Host.StepFrames(2);
        // Read after the scene change, so a template lost with the start-up scene would show up in
        // the Instantiate call below.
        var d = launch.Data;
        var hit = GameObject.Instantiate(d.explosion!, new System.Numerics.Vector3(0, 1, 0), System.Numerics.Quaternion.Identity);
        launch.Host.StepFrames(2);
        Assert.Contains(hit.GetComponentsInChildren<Knockabout.Engine.Effects.ParticleEmitter>(), e => e.ParticleCount > 0);
        // The copy must belong to the stage, not to the scene its template came from.
        Assert.Equal("Stage1", hit.Scene!.Name);
        Assert.Empty(launch.Runtime.Exceptions);
    }
}
