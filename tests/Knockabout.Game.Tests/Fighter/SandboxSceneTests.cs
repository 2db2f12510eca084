/*
 * Plays the sandbox scene from start to finish through key presses alone. One fighter walks to a
 * weapon, grips it, carries it back, drops it, is knocked out and stands up again. The stages
 * depend on each other: each starts from the place, grip and state the previous one left, so a
 * change in walking speed or timing can make a later check fail.
 */
using System.Numerics;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Input;
using Knockabout.Engine.Services;
using Knockabout.Game.Content;
using Xunit.Abstractions;

namespace Knockabout.Game.Tests.Fighter;

public sealed class SandboxSceneTests(ITestOutputHelper output)
{
    [Fact]
    public void The_sandbox_fighter_walks_on_the_keys_bends_to_grip_a_weapon_from_a_stand_keeps_it_and_is_knocked_out_on_K()
    {
        // At 0.02 s per frame, StepFrames(1) is one frame of input and RunSeconds(1f) is fifty.
        var host = new HeadlessHost(seed: 9, frameTime: 0.02f);
        var rt = host.Runtime;
        rt.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        GameScenes.RegisterAll(rt);
        host.LoadScene(FighterSandboxScene.Name);
        host.RunSeconds(1f);
        var driver = rt.FindWithTag("_MainScript")!.GetComponent<FighterSandboxDriver>()!;
        var p = driver.player!;
        Assert.True(p.isReady && !p.bot);
        var input = InputState.Of(rt);

        input.SetKey(Key.W, true);
        // Kept so that the weapon held later can be compared with this very object.
        var bat = rt.Find("Wooden Bat")!;
        host.RunSeconds(0.6f);
        input.SetKey(Key.W, false);
        host.RunSeconds(0.3f);
        // At the stand: bend down to it.
        input.SetKey(Key.F, true);
        host.StepFrames(1);
        input.SetKey(Key.F, false);
        host.RunSeconds(1f);
        output.WriteLine($"at {p.Transform.Position}: L {p.fistL!.pickedItem?.Name} R {p.fistR!.pickedItem?.Name}");
        Assert.True(p.Transform.Position.Z > 2f, "W did not walk the fighter forward");
        Assert.True(p.fistL.fj || p.fistR.fj, "walking into the stand did not grip its weapon");

        input.SetKey(Key.S, true);
        host.RunSeconds(0.5f);
        input.SetKey(Key.S, false);
        host.RunSeconds(2f);
        Assert.True(p.fistL.fj || p.fistR.fj, "the weapon was lost walking back");
        Assert.Same(bat, (p.fistL.pickedItem ?? p.fistR.pickedItem));

        // The same key lets go when a hand is holding something; two frames later neither fist may
        // have a joint.
        input.SetKey(Key.F, true);
        host.StepFrames(1);
        input.SetKey(Key.F, false);
        host.StepFrames(2);
        Assert.False(p.fistL.fj || p.fistR.fj);

        input.SetKey(Key.K, true);
        host.StepFrames(1);
        input.SetKey(Key.K, false);
        host.RunSeconds(2f);
        Assert.True(p.isSleeping);
        Assert.True(p.head!.Position.Y < 1.5f, $"head at {p.head.Position.Y} while knocked out");
        // The knock-out's five seconds and the half second of waking.
        host.RunSeconds(4.5f);
        Assert.False(p.isSleeping);
        Assert.True(p.head.Position.Y > 2.2f, "did not stand up again");
        Assert.Empty(rt.Exceptions);
    }
}
