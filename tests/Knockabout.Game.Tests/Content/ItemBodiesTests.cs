/*
 * Checks that the default catalog, the item and skin templates and the stage layouts fit together.
 * The first two tests start a Launch with that catalog and match its entries, by index, to the
 * templates in the game data, looking inside each template for the components its kind needs. The
 * last test reads the stage layouts directly and measures their spinners and drop zones.
 */
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Services;
using Knockabout.Game.Content;
using Knockabout.Game.Content.Stages;
using Knockabout.Game.Data;
using Knockabout.Game.Props;
using Knockabout.Game.Tests.Data;

namespace Knockabout.Game.Tests.Content;

public sealed class ItemBodiesTests
{
    /// <summary>
    /// Loaded once for the class and handed to each Launch, so the indexes used in the loops refer
    /// to the same entries the game data was built from.
    /// </summary>
    private static readonly Catalog s_catalog = CatalogLoader.LoadDefault();

    /// <summary>
    /// Inactive children are searched too, because parts of a template may be switched off until
    /// they are needed. The result is null when nothing matches.
    /// </summary>
    private static T? InTemplate<T>(Template t) where T : class => t.Root.GetComponentInChildren<T>(includeInactive: true);

    [Fact]
    public void Every_catalog_item_carries_the_behaviour_of_its_kind()
    {
        var d = new Launch(new MemoryPreferenceStore(), s_catalog).Data;
        for (int i = 0; i < s_catalog.Items.Count; i++)
        {
            var entry = s_catalog.Items[i];
            // Templates stand in catalog order: item i of the catalog must have its template at
            // index i.
            var t = d.item[i]!;
            string what = $"item {i} '{entry.Name}' ({entry.Kind})";
            switch (entry.Kind)
            {
                case "bomb":
                    var fuse = InTemplate<Fuse>(t);
                    // The bomb is found through its fuse: the fuse holds the blast template, and
                    // that carries the Bomb component. A null at any step fails the assertion.
                    Assert.True(fuse?.blast?.GetComponent<Bomb>() != null, $"{what} does not go off in a blast");
                    Assert.True(fuse!.blast!.GetComponent<SphereCollider>()!.IsTrigger, $"{what}'s blast is not a trigger");
                    Assert.Equal(Tags.Grabbable, t.Root.Tag);
                    break;
                case "freezer":
                    Assert.True(InTemplate<Freezer>(t) != null && t.Root.GetComponent<SphereCollider>()!.IsTrigger, $"{what} has no freezing field");
                    Assert.NotNull(InTemplate<Disabler>(t));
                    break;
                case "rocket":
                    Assert.True(InTemplate<RocketTrap>(t)?.GetComponent<RigidBody>() != null, $"{what} has no rocket body");
                    break;
                case "vortex":
                    Assert.True(InTemplate<Warp>(t) != null && InTemplate<Disabler>(t) != null, $"{what} has no vortex that ends");
                    break;
                case "spinner":
                    var spinner = InTemplate<Spinner>(t);
                    // The pattern covers two failures at once, as a missing body and a body that
                    // is not kinematic both fail to match.
                    Assert.True(spinner?.GetComponent<RigidBody>() is { IsKinematic: true }, $"{what} has no turning body");
                    Assert.Contains(spinner!.GameObject.Transform.Children, c => c.GameObject.Tag == Tags.FatalEnter);
                    break;
                case "health":
                    var h = InTemplate<HealthItem>(t);
                    Assert.True(h?.healthObject != null, $"{what} has no spinning pickup");
                    // The very same template object is required, so a health entry with a separate
                    // copy would fail even if it looked alike.
                    Assert.Same(t, d.healthItem);
                    break;
                default:
                    // A kind newly added to the catalog fails here until it gets a case of its
                    // own.
                    Assert.Fail($"{what} is of a kind the arena does not know");
                    break;
            }
        }
    }

    [Fact]
    public void Skins_that_wear_a_jet_pack_carry_its_thruster_and_flame_and_the_others_none()
    {
        var d = new Launch(new MemoryPreferenceStore(), s_catalog).Data;
        int worn = 0;
        for (int s = 0; s < s_catalog.Skins.Count; s++)
        {
            var jet = InTemplate<JetPack>(d.skin[s]!);
            bool wears = s_catalog.Skins[s].Look.Accessories.Contains("jetpack");
            // Compared both ways: a skin that lists the accessory must have the component, and a
            // skin that does not list it must not.
            Assert.Equal(wears, jet != null);
            if (jet == null) continue;
            worn++;
            Assert.NotNull(jet.GetComponent<RigidBody>());
            Assert.NotNull(jet.flame?.GetComponent<AutoDisable>());
        }
        // Without this the test would pass with nothing checked if no skin listed the accessory.
        Assert.True(worn > 0, "no skin of the catalog wears a jet pack");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_stage_has_a_turning_obstacle_within_its_walls_and_a_drop_zone_over_the_arena(int stage)
    {
        var layout = StageLibrary.Get(stage);
        Assert.NotEmpty(layout.Spinners);
        foreach (var s in layout.Spinners)
        {
            // Within the walls (every arena is walled within 30 of its centre) and slower than a strike at its tips.
            Assert.True(MathF.Abs(s.Pivot.X) + s.Reach < 29f && MathF.Abs(s.Pivot.Z) + s.Reach < 29f, $"a spinner at {s.Pivot} reaches past the walls");
            // Turns degrees per second into radians and multiplies by the reach to get the speed
            // at the tip. For example, 90 degrees a second at a reach of 4 gives about 6.28 units
            // a second. The absolute value allows either turning direction.
            float tip = MathF.Abs(s.DegreesPerSecond) * MathF.PI / 180f * s.Reach;
            Assert.True(tip < Knockabout.Game.Fighter.FighterBody.StrikeSpeed, $"the spinner at {s.Pivot} sweeps at {tip:F1} a second, a strike that could launch a limp body");
            // A wall block must share the pivot's centre in X and Z; height is not compared.
            Assert.Contains(layout.Blocks, b => b.Kind == BlockKind.Wall && MathF.Abs(b.Center.X - s.Pivot.X) < 0.01f && MathF.Abs(b.Center.Z - s.Pivot.Z) < 0.01f);
        }
        var (centre, size) = layout.DropZone;
        Assert.True(size.X > 20f && size.Z > 20f && centre.Y > 15f, $"stage {stage}'s drop zone {centre} {size} is not over the arena");
    }
}
