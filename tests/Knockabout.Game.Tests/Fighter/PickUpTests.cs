/*
 * Checks in the sandbox scene that a fighter bending down gets its fists near the floor and grips
 * a weapon lying there. The weapon prefab is looked up by name in GameData, placed in front of the
 * player and given a second to come to rest before PickDrop starts the bend. The frames that
 * follow are stepped singly to catch the lowest point of the fists.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Services;
using Knockabout.Game.Content;
using Knockabout.Game.Data;

namespace Knockabout.Game.Tests.Fighter;

public sealed class PickUpTests
{
    [Theory]
    [InlineData("Spiked Mace")]
    [InlineData("Wooden Bat")]
    public void Bending_down_reaches_the_floor_and_grips_a_weapon_lying_there(string name)
    {
        var host = new HeadlessHost(seed: 9);
        var rt = host.Runtime;
        rt.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        GameScenes.RegisterAll(rt);
        host.LoadScene(FighterSandboxScene.Name);
        host.RunSeconds(1.5f);
        var p = rt.FindWithTag("_MainScript")!.GetComponent<FighterSandboxDriver>()!.player!;
        var data = rt.FindWithTag(Tags.GameData)!.GetComponent<GameData>()!;
        // Slots in the weapon table may be null. An unknown name gives -1, and the lookup below
        // then throws.
        int mace = Array.FindIndex(data.weapon, w => w != null && w.Name == name);
        // Across the fighter's front, a step ahead, lying flat.
        var at = p.Transform.Position + p.Transform.Forward * 0.7f + new Vector3(-0.45f, -1.3f, 0f);
        var weapon = GameObject.Instantiate(data.weapon[mace]!, at, Euler.FromEuler(0, 90, 0));
        host.RunSeconds(1f);
        Assert.True(weapon.Transform.Position.Y < 0.15f, $"the weapon should lie on the floor, not at {weapon.Transform.Position.Y}");

        float lowest = float.MaxValue;
        p.PickDrop();
        for (int i = 0; i < 60; i++)
        {
            host.StepFrames(1);
            // The lower of the two fists counts, since either may do the reaching.
            lowest = MathF.Min(lowest, MathF.Min(p.fistL_rb!.Position.Y, p.fistR_rb!.Position.Y));
        }
        Assert.True(lowest < 0.35f, $"the fists came down only to {lowest:F2}");
        // Either hand may hold the weapon, but it must be this very instance, not another one from
        // the scene.
        Assert.Same(weapon, p.fistL!.pickedItem ?? p.fistR!.pickedItem);
        Assert.Empty(rt.Exceptions);
    }
}
