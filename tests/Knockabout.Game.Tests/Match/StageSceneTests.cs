/*
 * Runs the real stage scenes and checks that they can be played: walkable ground under the spawn
 * points, the objects a match looks up, props that stay on the floor, and spawn points that notice
 * who stands in them. Layout is checked right after MatchRig has built the scene, while anything
 * that depends on physics is checked after the host has run some simulated time. Tests that need
 * to know exactly who is in the arena remove the bots first.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Cameras;
using Knockabout.Game.Content;
using Knockabout.Game.Hud;
using Knockabout.Game.Match;
using Knockabout.Game.Fighter;
using Knockabout.Game.Data;

namespace Knockabout.Game.Tests.Match;

public sealed class StageSceneTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Stage_scene_holds_a_playable_match_and_its_props_stay_in_the_arena(int stage)
    {
        var m = new MatchRig(mode: 2, stage: stage);
        var rt = m.Runtime;
        var scene = rt.ActiveScene;

        Assert.True(m.Main.spawners.Count >= 8);
        var mesh = scene.GetSystem<NavMeshSystem>().Mesh!;
        Assert.True(mesh.PolygonCount > 0);
        // Spawn points sit at the height of a fighter's root, so that height is taken off before
        // asking whether the ground below is on the mesh.
        foreach (var s in m.Main.spawners)
            Assert.True(mesh.IsOnMesh(s.Transform.Position - new Vector3(0, FighterBody.RootHeight, 0), 1f),
                $"{s.Name} at {s.Transform.Position} is not over walkable ground");

        var fatal = scene.AllObjects.Where(o => o.Tag == Tags.FatalStay).ToList();
        // A fatal zone has to be a trigger, so bodies can enter it, and has to carry
        // NavMeshIgnore.
        Assert.All(fatal, f =>
        {
            Assert.True(f.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.NotNull(f.GetComponent<NavMeshIgnore>());
        });
        Assert.NotNull(rt.FindWithTag(Tags.IndicatorCanvas));
        Assert.NotNull(m.Main.camera1!.GetComponent<CameraController>());
        Assert.NotNull(m.Main.camera1.GetComponent<InputControl>());
        Assert.NotNull(m.Main.camera2!.GetComponent<CameraController2>());
        Assert.NotNull(rt.Find("SoundListener")!.GetComponent<SoundListener>());

        // The list is taken before time runs, so it covers the bodies the scene starts with. The
        // main player's own body is left out because it gets its own height range below.
        var props = scene.AllObjects.Select(o => o.GetComponent<RigidBody>()).Where(b => b != null && b.GameObject != m.Main.mainPlayer).ToList();
        Assert.True(props.Count >= 5);
        // Four seconds is ample for a body without support to drop far below the -1 limit.
        m.Host.RunSeconds(4f);
        Assert.All(props, b => Assert.True(b!.Transform.Position.Y > -1f, $"{b.GameObject.Name} fell to {b.Transform.Position}"));
        // The stand-in fighter stands on the floor where it spawned.
        Assert.InRange(m.Main.mainPlayer!.Transform.Position.Y, -0.2f, 4.2f);
        m.AssertNoErrors();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Walkable_ground_is_one_piece_without_wall_tops_so_every_destination_can_be_walked_to(int stage)
    {
        var m = new MatchRig(mode: 2, stage: stage).WithoutBots();
        var mesh = m.Runtime.ActiveScene.GetSystem<NavMeshSystem>().Mesh!;
        // One region: no container top, plinth or floor behind the walls that a bot could be sent to
        // and never reach.
        Assert.Equal(1, mesh.RegionCount);
        foreach (var wall in Knockabout.Game.Content.Stages.StageLibrary.Get(stage).Blocks.Where(b => b.Kind == Knockabout.Game.Content.Stages.BlockKind.Wall))
        {
            // Half the height above the centre is the top face: a wall 3 high centred at 1.5 is
            // probed at 3. The reach of 0.3 is kept small so that the floor beside a wall does not
            // count as its top.
            var top = wall.Center + new Vector3(0, wall.Size.Y / 2f, 0);
            Assert.False(mesh.IsOnMesh(top, 0.3f), $"stage {stage}: the top of {wall.Name} at {wall.Center} is walkable");
        }
    }

    [Fact]
    public void Spawn_point_is_taken_while_a_fighter_stands_in_it_and_freed_when_it_leaves()
    {
        var m = new MatchRig(mode: 2).WithoutBots();
        m.Host.RunSeconds(0.5f);
        var player = m.Main.mainPlayer!;
        // Single also demands that exactly one point lies within half a unit of the player.
        var here = m.Main.spawners.Single(s => Vector3.Distance(s.Transform.Position, player.Transform.Position) < 0.5f).GetComponent<Spawner>()!;
        Assert.True(here.unavailable);
        // This holds only because the bots were removed; each of them could be standing in a point
        // of its own.
        Assert.All(m.Main.spawners.Select(s => s.GetComponent<Spawner>()!).Where(s => s != here), s => Assert.False(s.unavailable));

        // Carry the fighter well away from every point.
        player.Transform.Position = here.Transform.Position + new Vector3(0, 40, 0);
        // Without gravity the fighter stays 40 units up instead of falling back towards the point
        // while time runs.
        player.GetComponent<RigidBody>()!.UseGravity = false;
        // The flag follows the fighter only as the simulation runs, so moving the transform must
        // be followed by some frames.
        m.Host.RunSeconds(0.2f);
        Assert.False(here.unavailable);
    }
}
