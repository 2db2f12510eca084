/*
 * Drives a trail through headless frames and checks which positions it remembers, for how long,
 * and what clearing, switching off or a point limit does to them. Each test gets a host and a
 * trail from Make, then uses MoveFrames to shift the object and step one frame per shift, so the
 * recorded points follow from the step size. Points are read oldest first: index 0 is the tail and
 * the last index is the newest.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Effects;
using Knockabout.Engine.Hosting;

namespace Knockabout.Engine.Tests.Effects;

public sealed class TrailTests
{
    private static (HeadlessHost host, Trail trail) Make(Trail settings)
    {
        Trail? trail = null;
        var host = new HeadlessHost();
        // The scene callback assigns the captured variable, so the trail exists only once
        // LoadScene has run it.
        host.Runtime.RegisterScene("T", _ => trail = new GameObject("bullet").AddComponent(settings));
        host.LoadScene("T");
        return (host, trail!);
    }

    private static void MoveFrames(HeadlessHost host, Trail trail, int frames, Vector3 step)
    {
        for (int i = 0; i < frames; i++)
        {
            // Move first, then step: the frame has to see the new position for it to be recorded.
            trail.Transform.Position += step;
            host.StepFrames(1);
        }
    }

    [Fact]
    public void A_trail_records_where_the_object_went_and_forgets_after_its_lifetime()
    {
        var (host, trail) = Make(new Trail { Lifetime = 0.5f, MinVertexDistance = 0.05f });
        host.StepFrames(1);
        MoveFrames(host, trail, 10, new Vector3(0.1f, 0f, 0f));
        Assert.Equal(11, trail.PointCount); // where it stood, then every step
        var oldest = trail.GetPoint(0, out float oldAge);
        var newest = trail.GetPoint(trail.PointCount - 1, out float newAge);
        Assert.Equal(0f, oldest.X, 4);
        Assert.Equal(1f, newest.X, 4);
        Assert.True(oldAge > newAge);
        Assert.True(trail.WidthAt(oldAge) < trail.WidthAt(newAge), "the ribbon narrows toward its end");
        Assert.True(trail.ColorAt(oldAge).A < trail.ColorAt(newAge).A, "the ribbon fades toward its end");

        // Standing still, the old points run out until only the spot where the object stands is left.
        host.RunSeconds(0.6f);
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(trail.Transform.Position, trail.GetPoint(0, out _));
    }

    [Fact]
    public void Clear_forgets_the_path_so_a_pooled_bullet_does_not_streak_from_its_last_flight()
    {
        var (host, trail) = Make(new Trail { Lifetime = 5f });
        MoveFrames(host, trail, 5, new Vector3(0f, 0f, 1f));
        trail.Clear();
        trail.GameObject.SetActive(false);
        trail.Transform.Position = new Vector3(-20f, 3f, 0f);
        host.StepFrames(3);
        Assert.Equal(0, trail.PointCount);

        trail.GameObject.SetActive(true);
        MoveFrames(host, trail, 2, new Vector3(1f, 0f, 0f));
        Assert.Equal(2, trail.PointCount);
        // Only the two moves after reactivation count: -20 + 1 = -19 is the oldest point, and the
        // parked spot at -20 is absent.
        Assert.Equal(-19f, trail.GetPoint(0, out _).X, 4);
    }

    [Fact]
    public void A_trail_that_is_not_emitting_records_nothing_and_a_full_trail_keeps_the_newest_points()
    {
        var (host, trail) = Make(new Trail { Lifetime = 10f, Emitting = false, MaxPoints = 4 });
        MoveFrames(host, trail, 5, Vector3.UnitX);
        Assert.Equal(0, trail.PointCount);

        trail.Emitting = true;
        MoveFrames(host, trail, 6, Vector3.UnitX);
        Assert.Equal(4, trail.PointCount);
        // Five silent moves end at x = 5, the next six reach 6 to 11, and the limit of 4 leaves 8,
        // 9, 10, 11.
        Assert.Equal(8f, trail.GetPoint(0, out _).X, 4);
        Assert.Equal(11f, trail.GetPoint(3, out _).X, 4);
    }
}
