/*
 * Checks how colliders behave in a running physics world: triangle meshes, triggers moved by their
 * objects, static pieces, and triggers that join a body by reparenting. A test builds its objects
 * in the callback given to PhysicsKit, which fills the outer `null!` locals before the constructor
 * returns. Steps then advances the simulation, and the asserts read positions, ray hits, bounds
 * and the events logged by Recorder components. Moves and velocities are set between calls to
 * Steps, so the next step is the first to act on them.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

public sealed class ColliderTests
{
    [Fact]
    public void A_triangle_mesh_floor_carries_bodies_and_answers_rays()
    {
        RigidBody ball = null!;
        var kit = new PhysicsKit(_ =>
        {
            var floor = new GameObject("arena");
            // The mesh vertices lie at local y = 0, so the floor's height of 1 comes from the
            // transform alone. A mesh that ignored its object's placement would fail both the
            // resting height and the ray check.
            floor.Transform.Position = new Vector3(0, 1, 0);
            var mesh = floor.AddComponent(new MeshCollider());
            // The two real triangles share the diagonal x = z and are wound so that their normals
            // point up.
            mesh.SetMesh(
                new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10), new Vector3(0, 0, 0) },
                new[] { 0, 3, 2, 0, 2, 1, 4, 4, 4 });   // the last triangle is degenerate and dropped
            ball = PhysicsKit.Ball("ball", new Vector3(1, 3, 2), radius: 0.5f);
        });
        var rec = ball.GameObject.AddComponent(new Recorder());
        kit.Steps(100);
        // Floor at 1 plus radius 0.5 gives a centre at 1.5, compared to one decimal place.
        Assert.Equal(1.5f, ball.Position.Y, 1);
        // Rolling across the seam between the two triangles is one touch of one collider, not a new one per triangle.
        ball.Velocity = new Vector3(3, 0, -3);
        // The ball starts near (1, 2), on the z > x side, and heads along (3, -3), so it meets the
        // diagonal near (1.5, 1.5) early in these 60 steps.
        kit.Steps(60);
        Assert.True(ball.Position.Z < 0f && ball.Position.X > 2f, $"the ball did not cross the seam: {ball.Position}");
        Assert.True(rec.Count("begin") == 1 && rec.Count("end") == 0, string.Join(" ", rec.Log.Where(e => e.kind != "stay")));
        Assert.True(kit.World.Raycast(new Vector3(-3, 10, 5), -Vector3.UnitY, out var hit));
        Assert.Equal(1f, hit.Point.Y, 3);
        Assert.Equal("arena", hit.Collider.GameObject.Name);
        // Index 1 lies past the end of a one-vertex array, so SetMesh must reject it with an
        // exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => new MeshCollider().SetMesh(new[] { Vector3.Zero }, new[] { 0, 0, 1 }));
    }

    [Fact]
    public void A_trigger_moved_by_its_object_sweeps_over_what_lies_still()
    {
        GameObject zone = null!;
        Recorder onBox = null!;
        var kit = new PhysicsKit(_ =>
        {
            PhysicsKit.Ground();
            var box = PhysicsKit.Box("box", new Vector3(0, 0.5f, 0), Vector3.One);
            onBox = box.GameObject.AddComponent(new Recorder());
            zone = new GameObject("vortex");
            zone.Transform.Position = new Vector3(-5, 0.5f, 0);
            zone.AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true });
        });
        for (int i = 0; i < 100; i++)
        {
            // The zone has no RigidBody, so writing its transform is what moves it: 100 steps of
            // 0.1 carry it from x = -5 to 5, right past the box.
            zone.Transform.Position += new Vector3(0.1f, 0, 0);
            kit.Steps(1);
        }
        Assert.Equal(1, onBox.Count("tbegin"));
        Assert.Equal(1, onBox.Count("tend"));
        // The sphere (radius 1) overlaps the box (half-width 0.5) over 3 units of its path, touching included: 30 or 31 steps at 0.1.
        Assert.InRange(onBox.Count("tstay"), 29, 31);
    }

    [Fact]
    public void Static_colliders_sleep_in_the_broad_phase_and_still_hold_and_meet_what_moves()
    {
        RigidBody box = null!;
        GameObject wall = null!;
        Recorder onBox = null!;
        var kit = new PhysicsKit(_ =>
        {
            PhysicsKit.Ground();
            // Stage pieces lying against one another.
            for (int i = 0; i < 4; i++)
            {
                var step = new GameObject("step" + i);
                // Neighbours are 1 apart but 1.2 wide, and 0.25 higher but 0.5 tall, so adjacent
                // pieces overlap. Static pairs like these must not keep one another awake.
                step.Transform.Position = new Vector3(4 + i, 0.25f * i, 0);
                step.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 0.5f, 2) });
            }
            box = PhysicsKit.Box("box", new Vector3(0, 2f, 0), Vector3.One);
            onBox = box.GameObject.AddComponent(new Recorder());
            wall = new GameObject("wall");
            wall.Transform.Position = new Vector3(-6, 0.5f, 0);
            wall.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 3, 3) });
        });
        kit.Steps(60);
        Assert.Equal(1, kit.World.AwakeShapeCount);             // the box alone
        Assert.Equal(0.5f, box.Position.Y, 1);                   // resting on the sleeping ground
        // A static collider moved by its object meets the box where it now stands.
        for (int i = 0; i < 40 && onBox.Count("begin") < 2; i++)
        {
            wall.Transform.Position += new Vector3(0.2f, 0, 0);
            kit.Steps(1);
        }
        Assert.True(onBox.Count("begin") >= 2, "the moved wall never touched the box: " + string.Join(" ", onBox.Log.Select(e => e.kind + ":" + e.Item2)));
        // The count alone could be met by a second touch of the ground, so the name has to show
        // that the wall was met.
        Assert.Contains(onBox.Log, e => e.kind == "begin" && e.Item2 == "wall");
    }

    [Fact]
    public void A_trigger_reparented_under_a_body_joins_it_and_reports_from_there()
    {
        RigidBody fist = null!;
        GameObject puncher = null!;
        Recorder onTarget = null!, onFist = null!;
        var kit = new PhysicsKit(_ =>
        {
            var target = new GameObject("target");
            target.Transform.Position = new Vector3(0, 1, 3);
            target.AddComponent(new CapsuleCollider { Radius = 0.465f, Height = 2.8f });
            onTarget = target.AddComponent(new Recorder());
            fist = PhysicsKit.Ball("fist", new Vector3(0, 1, 0), radius: 0.093f, mass: 2.5f, gravity: false);
            onFist = fist.GameObject.AddComponent(new Recorder());
            puncher = GameObject.CreateCube("puncher", new Vector3(10, 10, 10), new Vector3(0.35f, 0.35f, 0.35f));
            puncher.GetComponent<BoxCollider>()!.IsTrigger = true;
            puncher.SetActive(false);
        });
        kit.Steps(2);
        puncher.SetActive(true);
        puncher.Transform.SetParent(fist.Transform);
        // Placed after the parenting, so the cube sits centred on the fist whatever the parenting
        // did to its placement.
        puncher.Transform.Position = fist.Position;
        kit.Steps(1);
        Assert.Same(fist, puncher.GetComponent<Collider>()!.AttachedBody);
        // Taking on the trigger's shape must leave the body's mass as it was set.
        Assert.Equal(2.5f, fist.Mass);
        fist.Velocity = new Vector3(0, 0, 10);
        // The cube reaches 0.175 ahead of the fist's centre and the ball only 0.093, so the
        // trigger enters the target before the fist is stopped by it.
        kit.Steps(40);
        // The trigger rode with the fist into the target; both the cube's body (the fist) and the target hear of it.
        Assert.Equal(1, onTarget.Count("tbegin"));
        Assert.Equal(1, onFist.Count("tbegin"));
        // The event names the object that holds the trigger collider, not the body it is attached
        // to.
        Assert.Equal("puncher", onTarget.Log.First(e => e.kind == "tbegin").other);
        var b = puncher.GetComponent<Collider>()!.Bounds;
        Assert.True(Vector3.Distance(b.Center, fist.Position) < 0.05f, $"the trigger's bounds {b.Center} did not follow the fist {fist.Position}");
        Assert.Equal(0.35f, b.Size.X, 2);
    }
}
