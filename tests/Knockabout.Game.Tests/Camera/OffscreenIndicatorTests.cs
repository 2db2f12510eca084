/*
 * Checks the labels that OffscreenIndicator puts over fighters, and the markers they become at the
 * screen's edge. The first tests call its static functions with plain numbers: the in-view test,
 * the label's place and the marks for extra health. The others start a real match through Match,
 * place fighters with Bot, step a few frames so that the indicators update, and read the label
 * parts, colours and foot marks. Scores reach the crown only through the rank system, so those
 * tests call SortData after changing a score and before stepping.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Cameras;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Cameras;

public sealed class OffscreenIndicatorTests
{
    private static readonly Vector2 FullHd = new(1920, 1080);

    [Theory]
    [InlineData(1f, 0.5f, 10f, false)]      // exactly on the right border: still in view
    [InlineData(0f, 0f, 10f, false)]        // the bottom-left corner
    [InlineData(1.0001f, 0.5f, 10f, true)]  // just past it: pinned
    [InlineData(0.5f, -0.0001f, 10f, true)]
    [InlineData(0.5f, 1.0001f, 10f, true)]
    [InlineData(0.5f, 0.5f, -0.01f, true)]  // behind the camera
    public void A_point_on_the_border_is_in_view_and_one_just_past_it_pins_the_label(float x, float y, float z, bool pinned)
    {
        // Viewport coordinates run from 0 to 1 with both ends counted as in view, and a negative
        // depth lies behind the camera. The flag from LabelPoint must agree with this test, so
        // both are checked against the same value.
        Assert.Equal(pinned, OffscreenIndicator.IsOutOfScreen(new Vector3(x, y, z)));
        OffscreenIndicator.LabelPoint(new Vector3(x, y, z), FullHd, 40f, out bool outOfScreen);
        Assert.Equal(pinned, outOfScreen);
    }

    [Fact]
    public void A_point_straight_behind_the_camera_is_mirrored_to_the_top_right_corner_and_one_with_nowhere_to_go_is_blank()
    {
        Assert.Equal(new Vector3(1, 1, 0), OffscreenIndicator.Maximise(new Vector3(0.5f, 0.5f, 0)));
        var s = OffscreenIndicator.LabelPoint(new Vector3(0.5f, 0.5f, -3f), FullHd, 40f, out _);
        // The corner is held in by the buffer on both axes: 1920 - 40 = 1880 and 1080 - 40 = 1040.
        Assert.Equal(new Vector3(1880, 1040, 0), s);
        // Behind and beyond the top right: the mirror points nowhere ahead, so the label goes blank.
        var blank = OffscreenIndicator.LabelPoint(new Vector3(1.5f, 1.5f, -3f), FullHd, 40f, out _);
        // A label with nowhere to go is marked by a depth that is not a number, so whoever uses
        // the point has to test for that before placing anything.
        Assert.True(float.IsNaN(blank.Z));
    }

    [Fact]
    public void With_a_40_pixel_buffer_on_a_1920_by_1080_screen_no_label_comes_nearer_than_40_pixels_to_an_edge()
    {
        int placed = 0;
        // The step of 0.125 is exact in binary, so the sums do not drift and both ends, -3 and 4,
        // are visited: 57 values on each axis.
        for (float x = -3f; x <= 4f; x += 0.125f)
        for (float y = -3f; y <= 4f; y += 0.125f)
        foreach (float z in new[] { -20f, -0.5f, 0.5f, 20f })
        {
            var s = OffscreenIndicator.LabelPoint(new Vector3(x, y, z), FullHd, 40f, out _);
            // Blank results have no place on the screen and are left out; the count at the end
            // keeps them from hiding a failure.
            if (float.IsNaN(s.X) || float.IsNaN(s.Y) || float.IsNaN(s.Z)) continue;
            placed++;
            Assert.InRange(s.X, 40f, 1880f);
            Assert.InRange(s.Y, 40f, 1040f);
        }
        // The grid has 57 × 57 × 4 = 12996 points. Without this check the test would pass even if
        // every label came back blank.
        Assert.True(placed > 10000);
    }

    [Theory]
    [InlineData(100, "-X-X-", "")]
    [InlineData(101, "", "-X-")]
    [InlineData(150, "", "-X-")]
    [InlineData(151, "", "-X-X-")]
    [InlineData(250, "", "-X-X-X-")]
    [InlineData(260, "-X-", "-X-")] // above the marks: the text stays as it was
    [InlineData(0, "-X-", "")]
    public void Health_above_a_full_bar_shows_one_mark_per_started_fifty_up_to_three(int health, string before, string shown)
    {
        // The marks count the health above 100 in fifties, rounded up: 151 is 51 over and shows
        // two, 250 is 150 over and shows three. The earlier text is passed in because 260 must
        // return it unchanged, while 0 must clear it.
        Assert.Equal(shown, OffscreenIndicator.HealthText(health, before));
    }

    // ---- on a stage ----

    private static OffscreenIndicator Indicator(RagdollPlayer rp) => rp.Transform.GetChild(1).GameObject.GetComponent<OffscreenIndicator>()!;

    /// <summary>
    /// Spawns a fighter and sets its place, side and name before any frame runs, so the indicator's
    /// first update already sees them. The caller steps the frames.
    /// </summary>
    private static RagdollPlayer Bot(MatchRig m, Vector3 at, int team, int number, string name, bool boss = false, bool ranked = true)
    {
        var rp = m.Main.SpawnFighter(number.ToString()).GetComponent<RagdollPlayer>()!;
        rp.Transform.Position = at;
        rp.team = team;
        rp.usernumber = number;
        rp.username = name;
        rp.isBoss = boss;
        m.Main.playersAlive.Add(rp.GameObject);
        // Every bot joins playersAlive, but only a ranked one joins playersList. The campaign test
        // passes false, so its bots are alive on the stage without being in that list.
        if (ranked) m.Main.playersList.Add(rp.GameObject);
        return rp;
    }

    /// <summary>A match past "GO" with none of the mode's own bots: the test places its own where it wants them.</summary>
    private static MatchRig Match(int mode)
    {
        var m = new MatchRig(mode);
        m.RunUntilGo();
        m.RemoveBots();
        m.Frames(1);
        return m;
    }

    /// <summary>
    /// A part counts as shown only if its parents are active too, and a part that is absent counts
    /// as hidden.
    /// </summary>
    private static bool Active(GameObject? part) => part != null && part.ActiveInHierarchy;

    [Fact]
    public void In_deathmatch_a_fighter_in_view_wears_its_name_bar_and_score_and_one_out_of_view_becomes_a_numbered_marker_pointing_at_it()
    {
        var m = Match(2);
        var player = m.Player;
        // Three units away the bot is expected in view; the other, 45 units along the same axis,
        // is expected beyond the right edge.
        var near = Bot(m, player.Transform.Position + new Vector3(3, 0, 0), team: 3, number: 2, name: "Chonk");
        var far = Bot(m, player.Transform.Position + new Vector3(45, 0, 0), team: 4, number: 3, name: "Mumbles");
        near.score = 10; // the crown goes elsewhere
        m.Main.rankSystem!.SortData();
        m.Frames(3);

        var mine = Indicator(player);
        Assert.Equal(OffscreenIndicator.PlayerName, mine.m_Text!.Text);
        // The other bot leads with 10 points, so the player's label has the player's own colour
        // and not the leader's.
        Assert.Equal(SideColors.Player, mine.m_Text.Color);
        Assert.Same(m.Runtime.FindWithTag(Tags.IndicatorCanvas)!.GetComponent<Canvas>(), mine.mainCanvas);
        Assert.EndsWith(OffscreenIndicator.LabelSuffix, mine.m_Text.GameObject.Name);
        Assert.Same(mine.m_Text.GameObject, player.nameplate);
        // The player's label lies over every label made after it.
        var labels = mine.mainCanvas!.Transform;
        Assert.Same(mine.m_Text.Transform, labels.GetChild(labels.ChildCount - 1));

        var seen = Indicator(near);
        Assert.False(seen.m_outOfScreen);
        Assert.Equal("Chonk", seen.m_Text!.Text);
        var t = seen.playerTxt!;
        Assert.True(Active(t.healthBar) && Active(t.scorePanel) && Active(t.iconPanel));
        Assert.False(Active(t.UsernumberIcon));
        Assert.Equal(0f, t.UsernumberArrow!.Transform.EulerAngles.Z, 3);
        // Over the head: the label stands where the marker point is on the screen.
        var cam = m.Main.mainCamera!;
        var over = cam.WorldToScreenPoint(near.Transform.Position + new Vector3(0, near.indicatorHeight, 0));
        // The camera gives pixels counted from the bottom left, while the canvas counts its units
        // from the top, so the point is converted before the two are compared.
        var at = seen.mainCanvas!.FromScreenBottomLeft(new Vector2(over.X, over.Y), Camera.ScreenSize);
        Assert.True(Vector2.Distance(at, seen.m_Text.WorldPosition) < 1f);

        var pinned = Indicator(far);
        Assert.True(pinned.m_outOfScreen);
        // The name is blanked once the label is pinned; the fighter's number on the marker takes
        // its place.
        Assert.Equal("", pinned.m_Text!.Text);
        var p = pinned.playerTxt!;
        Assert.True(Active(p.UsernumberIcon) && Active(p.UsernumberTxt));
        Assert.False(Active(p.healthBar) || Active(p.scorePanel) || Active(p.iconPanel) || Active(p.UsernumberAllyIcon));
        Assert.Equal("3", p.UsernumberTxt!.GetComponent<Label>()!.Text);
        // Far to the right: held at the right edge, the arrow (pointing left unturned) turned to point right.
        Assert.Equal(Camera.ScreenSize.X - pinned.m_edgeBuffer, pinned.m_Text.WorldPosition.X * pinned.mainCanvas!.Scale, 0);
        float turn = p.UsernumberArrow!.Transform.EulerAngles.Z;
        // The remainder folds the difference from 180 into the range -180 to 180, so a turn of 190
        // and one of -170 both count as 10 degrees off.
        Assert.InRange(MathF.Abs(MathF.IEEERemainder(turn - 180f, 360f)), 0f, 30f);
        Assert.True(p.UsernumberArrow.GetComponent<Picture>()!.Position.X > 0, "the arrow sits on the marker's right rim");
        m.AssertNoErrors();
    }

    [Fact]
    public void A_fighter_straight_behind_the_camera_is_pinned_to_the_top_or_right_border()
    {
        var m = Match(2);
        var cam = m.Main.mainCamera!.Transform;
        var behind = Bot(m, cam.Position - cam.Forward * 6f, team: 3, number: 2, name: "Biscuit");
        var rb = behind.GetComponent<Knockabout.Engine.Physics.RigidBody>();
        m.Frames(2);
        var ind = Indicator(behind);
        Assert.True(ind.m_outOfScreen);
        // Multiplying by the canvas scale turns canvas units into screen pixels, the unit in which
        // the 40 pixel buffer is given.
        var screen = ind.m_Text!.WorldPosition * ind.mainCanvas!.Scale;
        // Canvas units run from the top: the top border is the buffer's depth below 0.
        bool onRight = MathF.Abs(screen.X - (Camera.ScreenSize.X - 40f)) < 1f;
        bool onTop = MathF.Abs(screen.Y - 40f) < 1f;
        // Either border will do: fighter and camera can shift a little during the two frames, and
        // a small offset decides which edge is met first. In the corner itself both hold.
        Assert.True(onRight || onTop, $"pinned at {screen}");
        Assert.True(Active(ind.playerTxt!.UsernumberIcon));
        m.AssertNoErrors();
    }

    [Fact]
    public void The_crown_and_the_cyan_label_follow_the_first_of_the_standings_and_only_one_label_is_cyan()
    {
        var m = Match(2);
        var at = m.Player.Transform.Position;
        var a = Bot(m, at + new Vector3(3, 0, 0), 3, 2, "Chonk");
        var b = Bot(m, at + new Vector3(-3, 0, 0), 4, 3, "Mumbles");
        var all = new[] { m.Player, a, b };
        // Steps two frames, then checks all the fighters and not just the leader, so a crown or
        // colour left behind on the former leader fails too.
        void Expect(RagdollPlayer leader)
        {
            m.Frames(2);
            foreach (var f in all)
            {
                var ind = Indicator(f);
                bool leads = f == leader;
                Assert.Equal(leads, ind.m_Text!.Color == SideColors.Leader);
                Assert.Equal(leads, Active(ind.playerTxt!.CrownIcon));
                // A fighter that does not lead must show the colour its own indicator keeps in
                // defColor, which differs from fighter to fighter.
                Assert.Equal(leads ? SideColors.Leader : ind.defColor, ind.playerTxt.UsernumberIcon!.GetComponent<Picture>()!.Color);
            }
            Assert.Single(all, f => Indicator(f).m_Text!.Color == SideColors.Leader);
        }

        // The scores only rise, 40, 90, 200 and 300, so each new leader overtakes the last one
        // without any score being taken back.
        a.score = 40;
        m.Main.rankSystem!.SortData();
        Expect(a);
        b.score = 90;
        m.Main.rankSystem.SortData();
        Expect(b);
        // The player's label goes back to the player's own colour, not white, when the crown moves on.
        m.Player.score = 200;
        m.Main.rankSystem.SortData();
        Expect(m.Player);
        b.score = 300;
        m.Main.rankSystem.SortData();
        Expect(b);
        Assert.Equal(SideColors.Player, Indicator(m.Player).m_Text!.Color);
        m.AssertNoErrors();
    }

    [Fact]
    public void In_the_campaign_a_bot_shows_only_its_health_bar_a_boss_its_name_too_and_the_player_everything()
    {
        var m = Match(1);
        var at = m.Player.Transform.Position;
        var grunt = Bot(m, at + new Vector3(3, 0, 0), team: 1, number: 2, name: "Grunt", ranked: false);
        var boss = Bot(m, at + new Vector3(-3, 0, 0), team: 1, number: 3, name: "Big Boss", boss: true, ranked: false);
        m.Frames(3);

        var g = Indicator(grunt);
        // The bot does have a name, so the empty text shows that the campaign suppresses it for an
        // ordinary bot.
        Assert.Equal("", g.m_Text!.Text);
        Assert.True(Active(g.playerTxt!.healthBar));
        Assert.False(Active(g.playerTxt.scorePanel) || Active(g.playerTxt.iconPanel) || Active(g.playerTxt.UsernumberIcon) || Active(g.playerTxt.CrownIcon));
        Assert.Equal(SideColors.Enemy, g.playerTxt.healthBarFill!.GetComponent<Picture>()!.Color);

        var b = Indicator(boss);
        // The boss differs from the other bot in its isBoss flag, and that brings the name back
        // while the score panel stays hidden.
        Assert.Equal("Big Boss", b.m_Text!.Text);
        Assert.True(Active(b.playerTxt!.healthBar));
        Assert.False(Active(b.playerTxt.scorePanel));

        var mine = Indicator(m.Player);
        Assert.Equal(OffscreenIndicator.PlayerName, mine.m_Text!.Text);
        Assert.True(Active(mine.playerTxt!.scorePanel) && Active(mine.playerTxt.healthBar));
        m.AssertNoErrors();
    }

    [Fact]
    public void In_team_deathmatch_sides_wear_blue_and_orange_an_ally_marker_shows_the_ally_icon_and_the_score_is_the_kill_count()
    {
        var m = Match(3);
        var at = m.Player.Transform.Position;
        // Team 0 is the player's side here and team 1 the other. The two distant bots stand 45
        // units off in opposite directions, so both become markers, while the third stays in view
        // with its bars.
        var ally = Bot(m, at + new Vector3(45, 0, 0), team: 0, number: 2, name: "Buddy");
        var enemy = Bot(m, at + new Vector3(-45, 0, 0), team: 1, number: 7, name: "Rival");
        var near = Bot(m, at + new Vector3(3, 0, 0), team: 1, number: 8, name: "Brute");
        // Score and kill count are given different values, so the "2" read below can only be the
        // kill count.
        near.score = 55;
        near.killCount = 2;
        near.health = 160;
        m.Frames(3);

        var a = Indicator(ally).playerTxt!;
        Assert.True(Active(a.UsernumberAllyIcon));
        Assert.False(Active(a.UsernumberTxt));
        Assert.Equal(SideColors.Ally, a.UsernumberIcon!.GetComponent<Picture>()!.Color);
        var e = Indicator(enemy).playerTxt!;
        Assert.True(Active(e.UsernumberTxt));
        Assert.False(Active(e.UsernumberAllyIcon));
        Assert.Equal("7", e.UsernumberTxt!.GetComponent<Label>()!.Text);
        Assert.Equal(SideColors.Enemy, e.UsernumberIcon!.GetComponent<Picture>()!.Color);

        var n = Indicator(near).playerTxt!;
        Assert.Equal("2", n.scoreTxt!.GetComponent<Label>()!.Text);
        // Health of 160 is 60 over a full bar, which starts a second fifty and so gives two marks.
        Assert.Equal("-X-X-", n.healthBarText!.GetComponent<Label>()!.Text);
        // The slider stops at 100; health beyond that appears only in the marks.
        Assert.Equal(100f, n.healthBar!.GetComponent<Slider>()!.Value);
        Assert.Equal(SideColors.Enemy, n.scoreImage!.GetComponent<Picture>()!.Color);
        Assert.Equal(SideColors.Enemy, m.Canvas.killCountTxt!.Color);
        Assert.Equal(SideColors.Ally, m.Canvas.winCountTxt!.Color);

        // Foot marks: the player's own colour, then each side's.
        Assert.Equal(SideColors.Player, Indicator(m.Player).footMark!.Color);
        Assert.Equal(SideColors.Ally, Indicator(ally).footMark!.Color);
        Assert.Equal(SideColors.Enemy, Indicator(near).footMark!.Color);
        var feet = near.Transform.Position.Y - FighterBody.RootHeight;
        // The fighter's origin lies RootHeight above its feet, so that height is taken off first;
        // the mark may then lie at most a tenth of a unit above the floor.
        Assert.InRange(Indicator(near).footMark!.Transform.Position.Y - feet, 0f, 0.1f);

        // Falling below a full bar must clear the old marks within one frame, and the slider then
        // follows the health itself.
        near.health = 60;
        m.Frames(1);
        Assert.Equal("", n.healthBarText!.GetComponent<Label>()!.Text);
        Assert.Equal(60f, n.healthBar!.GetComponent<Slider>()!.Value);
        m.AssertNoErrors();
    }

    [Fact]
    public void Deathmatch_bots_wear_no_foot_mark_and_a_dead_fighter_s_label_and_mark_go_with_it()
    {
        var m = Match(2);
        var bot = Bot(m, m.Player.Transform.Position + new Vector3(3, 0, 0), 3, 2, "Chonk");
        m.Frames(2);
        Assert.Null(Indicator(bot).footMark);
        var mine = Indicator(m.Player);
        // The mark and the label are fetched while the fighter lives, because the test must still
        // hold them after the fighter and its indicator are gone.
        var mark = mine.footMark!;
        var label = mine.m_Text!.GameObject;

        m.Player.attackedDamage = 1000;
        m.Player.isHit = true;
        m.Frames(2);
        Assert.True(m.Player.isDead);
        // Death first only hides the label and the mark; they are destroyed later, together with
        // the body.
        Assert.False(label.ActiveSelf, "the dead fighter's label is hidden");
        Assert.False(mark.Visible);
        // Removed 13 s after the death: its label leaves the indicator canvas.
        m.Host.RunSeconds(14f);
        // The label hangs from the shared indicator canvas and not from the fighter, so its
        // removal has to be checked separately from the body's.
        Assert.True(label.IsDestroyed);
        Assert.True(mark.GameObject.IsDestroyed);
        m.AssertNoErrors();
    }
}
