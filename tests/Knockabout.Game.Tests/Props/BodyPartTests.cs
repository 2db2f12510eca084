/*
 * Checks body parts in two settings: a skin standing in the main menu without a fighter, and a
 * fighter whose fist carries a MagicHand. The first builds its own headless scene and confirms
 * that parts, legs and hands come up without a RagdollPlayer and leave their joints alone. The
 * second runs in a FighterKit and follows drag and glow through grip, release and punch. Both let
 * physics run before asserting, since the results depend on simulated steps.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Services;
using Knockabout.Game.Content;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Props;
using Knockabout.Game.Tests.Fighter;

namespace Knockabout.Game.Tests.Props;

public sealed class BodyPartTests
{
    [Fact]
    public void On_the_menu_fighter_in_the_main_menu_the_parts_keep_their_scene_drives_and_find_no_fighter()
    {
        var host = new HeadlessHost(seed: 1, frameTime: 0.02f);
        var rt = host.Runtime;
        // Set before the scene loads, and held in memory so that no preferences are read from or
        // left on the machine.
        rt.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        GameObject skin = null!;
        rt.RegisterScene("MainMenu", _ =>
        {
            FighterSandboxScene.Ground(new Vector3(20, 1, 20), Knockabout.Engine.Rendering.Color.Gray);
            // The menu fighter: a skin standing on its own, held up by a kinematic root, no fighter record.
            var root = new GameObject("MenuFighter");
            root.Transform.Position = new Vector3(0, 1.4f, 0);
            root.AddComponent(new RigidBody { IsKinematic = true });
            var entry = CatalogLoader.LoadDefault().Skins[0];
            skin = FighterBodies.BuildSkinBody(entry);
            // Without keeping its world placement the skin takes the root's position, 1.4 above
            // the origin.
            skin.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        });
        host.LoadScene("MainMenu");
        host.RunSeconds(1f);
        Assert.Empty(rt.Exceptions);
        // The joint's spring still equals the recorded default, so no part has weakened or
        // stiffened it during the second of simulation.
        Assert.All(skin.GetComponentsInChildren<RagdollPart>(), p => { Assert.Null(p.rp); Assert.False(p.isEnabled); Assert.Equal(p.defSlerpDriveSpring, p.j.PositionSpring); });
        Assert.All(skin.GetComponentsInChildren<RagdollLeg>(), l => { Assert.Null(l.rp); Assert.Null(l.status); Assert.Equal(3000f, l.defSlerpDriveSpring); });
        Assert.All(skin.GetComponentsInChildren<RagdollHand>(), h => { Assert.Null(h.rp); Assert.True(h.enableGrab); });
        // The hip still hangs from the body on the root.
        Assert.Same(skin.Transform.Root.GameObject.GetComponent<RigidBody>(), skin.GetComponentInChildren<RagdollHip>()!.GetComponent<SixAxisJoint>()!.ConnectedBody);
    }

    [Fact]
    public void A_magic_hand_drags_and_glows_while_it_grips_and_stops_when_it_lets_go()
    {
        RagdollPlayer f = null!;
        int skin = -1;
        var kit = new FighterKit(77, k =>
        {
            // Searched inside the setup callback because the fighter must be created with this
            // skin. The first skin whose right fist has a MagicHand is taken.
            skin = Array.FindIndex(k.Data.skin, t => t!.GetComponent<SkinMainInfo>()!.fistR!.GameObject.GetComponent<MagicHand>() != null);
            f = k.Fighter(Vector3.Zero, skin: skin);
        });
        f.isIdling = true;
        kit.Seconds(1.5f);
        var magic = f.fistR!.GetComponent<MagicHand>()!;
        Assert.False(magic.effect!.ActiveSelf);
        Assert.Equal(0f, magic.rb!.Drag);

        // A null template or one without WeaponMainInfo fails the pattern and is skipped. A
        // two-handed weapon is chosen so that the right fist can grip even if the left one does so
        // first.
        int index = Array.FindIndex(kit.Data.weapon, t => t?.GetComponent<WeaponMainInfo>() is { isShooter: false, isSingleHanded: false });
        var mid = (f.fistL_rb!.Position + f.fistR_rb!.Position) / 2f;
        GameObject.Instantiate(kit.Data.weapon[index]!, mid + new Vector3(-0.3f, 0.25f, 0), Euler.FromEuler(0, 90, 0));
        // Stops at the first step with a grip joint, or after 60 steps, in which case the next
        // assertion fails.
        for (int i = 0; i < 60 && !f.fistR.fj; i++) kit.Steps(1);
        Assert.NotNull(f.fistR.fj);
        // The hand reacts to its joint on the following step, so drag and effect are read one step
        // later.
        kit.Steps(1);
        Assert.Equal(10f, magic.rb.Drag);
        Assert.True(magic.effect.ActiveSelf);

        // The drop flag is held for one step and then cleared; a second step lets the hand notice
        // that its joint is gone.
        f.isDropping = true;
        kit.Steps(1);
        f.isDropping = false;
        kit.Steps(1);
        Assert.Equal(0f, magic.rb.Drag);
        Assert.False(magic.effect.ActiveSelf);
        // Punching lights the effect with an empty fist, so the glow is not tied to gripping
        // alone.
        f.isPunching = true;
        kit.Steps(1);
        Assert.True(magic.effect.ActiveSelf);
    }
}
