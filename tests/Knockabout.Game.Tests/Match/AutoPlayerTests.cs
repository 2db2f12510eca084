/*
 * Puts the scripted player through two checks. In the first it plays a campaign match on a
 * MatchRig, and after its fighter is killed it has to answer the revive offer by asking for the
 * local ad video; the test runs frames until each step of that exchange shows. The second needs no
 * match: it turns level directions into stick values and back through a camera rotation.
 */
using System.Numerics;
using Knockabout.Engine.Ads;
using Knockabout.Game.Hud;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Match;

public sealed class AutoPlayerTests
{
    [Fact]
    public void A_revive_by_video_is_its_one_answer_to_the_offer_and_costs_no_gold()
    {
        var m = new MatchRig(mode: 1, localAds: LocalAdMode.Normal, setup: d => d.LoadLevel());
        AutoPlayer.Install(m.Runtime);
        Assert.True(m.Host.RunUntil(() => m.Main.phaseCount == 1 && m.Enemies().Count > 0, 20f));
        // Read before the death, so the equality at the end shows that the revive was not paid for
        // in gold.
        int gold = m.Data.goldCount;
        var fallen = m.Player;
        MatchRig.Kill(fallen);
        Assert.True(m.Host.RunUntil(() => m.Canvas.deathPanel!.ActiveSelf, 5f));
        // The script's own look time at the panel plus half a second of slack; a later request
        // fails the test.
        Assert.True(m.Host.RunUntil(() => m.LocalAds!.ShowingPlacement == AdsManager.RevivePlacement, AutoPlayer.PanelLook + 0.5f), "the script never asked for the revive video");
        Assert.True(m.Host.RunUntil(() => !m.Canvas.deathPanel!.ActiveSelf, m.LocalAds!.VideoLength + 1f));
        Assert.NotSame(fallen, m.Player);
        Assert.Equal(gold, m.Data.goldCount);
        m.AssertNoErrors();
    }

    [Theory]
    [InlineData(0f, 38f)]
    [InlineData(90f, 38f)]
    [InlineData(-135f, 20f)]
    public void The_stick_it_sets_moves_the_fighter_along_the_level_direction_it_means_under_any_camera(float yaw, float pitch)
    {
        var camera = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f);
        foreach (var world in new[] { Vector3.UnitZ, Vector3.UnitX, Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Normalize(new Vector3(-2, 0, 1)) })
        {
            // With a yaw of 90 degrees the camera turns +Z into +X, so world +X has to come back
            // as a stick pushed straight forward.
            var stick = AutoPlayer.ToStick(world, camera);
            // As the fighter reads it: through the camera's rotation, then the level part.
            var turned = Vector3.Transform(new Vector3(stick.X, 0f, stick.Y), camera);
            var level = Vector3.Normalize(new Vector3(turned.X, 0f, turned.Z));
            Assert.True(Vector3.Dot(level, world) > 0.9999f, $"{world} came out as {level}");
        }
    }
}
