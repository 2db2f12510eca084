/*
 * Runs deathmatches between bots for half a minute or more and judges them by what a MatchRecorder
 * and the tests' own samples saw. One test samples nine bots each second for distance walked and
 * targets approached; the other looks for fighters thrown out, opened crates and spinners that
 * stopped. The recorder is installed and told to follow the match before time runs, so it sees the
 * whole of it.
 */
using System.Numerics;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Match;

public sealed class DeathmatchRunTests
{
    [Fact]
    public void Nine_bots_on_a_stage_roam_and_close_on_their_targets_without_staying_stuck()
    {
        var m = new MatchRig(mode: 2, stage: 1, seed: 3);
        var rec = MatchRecorder.Install(m.Runtime);
        rec.Follow(m.Main);
        // Half a second before GO, so the bots are listed and their starting places taken before
        // the fight can remove any.
        m.RunTo(1.5);
        var bots = m.Main.playersAlive.Select(g => g.GetComponent<RagdollPlayer>()!).Where(r => r.bot).ToList();
        Assert.Equal(9, bots.Count);
        var start = bots.ToDictionary(b => b, b => b.Transform.Position);
        var travelled = bots.ToDictionary(b => b, _ => 0f);
        var last = new Dictionary<RagdollPlayer, Vector3>(start);
        var closed = new HashSet<RagdollPlayer>();

        for (int s = 2; s <= 30; s++)
        {
            m.RunTo(s);
            foreach (var b in bots)
            {
                var p = b.Transform.Position;
                // Adds straight lines between one-second samples, so a bot that circles back
                // within a second is credited with less than it walked.
                travelled[b] += Vector3.Distance(p, last[b]);
                last[b] = p;
                // The distance is looked at just while there is a target; the set counts a bot
                // once however often it closes in.
                if (b.targetEnemy && b.targetEnemyDistance < 5f) closed.Add(b);
            }
        }
        m.AssertNoErrors();
        Assert.Equal(0, rec.NanBodies);
        Assert.All(bots, b => Assert.True(travelled[b] > 10f, $"{b.GameObject.Name} walked only {travelled[b]:F1}"));
        Assert.True(closed.Count >= 6, $"only {closed.Count} of 9 bots came within 5 of a target");
        Assert.All(rec.Fighters.Where(f => f.Bot), f => Assert.True(f.LongestStuck < 5f, $"{f.ObjectName} stood stuck for {f.LongestStuck:F1} s"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_deathmatch_plays_on_with_the_stages_arms_turning_and_they_throw_nobody_out_of_the_arena(int stage)
    {
        // A fresh save: the arms, the pits and (stage 2 unlocks the vortex) that stage's crates.
        var m = new MatchRig(mode: 2, stage: stage, seed: 5);
        var rec = MatchRecorder.Install(m.Runtime);
        rec.Follow(m.Main);
        var spinners = new List<Knockabout.Game.Props.Spinner>();
        m.Runtime.FindAll(spinners);
        Assert.NotEmpty(spinners);
        // The rotations are sampled 0.2 s apart at the very end, so an arm that jammed earlier in
        // the match is caught.
        m.RunTo(39.8);
        var before = spinners.Select(s => s.Transform.Rotation).ToList();
        m.RunTo(40);
        m.AssertNoErrors();
        Assert.Equal(0, rec.NanBodies);
        Assert.Equal(0, rec.MomentCounts[MatchRecorder.ThrownOut]);
        // Works both ways: stage 2 must open at least one crate, and stages 1 and 3 none.
        Assert.Equal(stage == 2, rec.MomentCounts[MatchRecorder.CrateOpened] > 0);
        // The absolute value is taken because q and -q are the same rotation. A dot product of
        // 0.999 is about 5 degrees, so each arm must turn further than that in the 0.2 s.
        for (int i = 0; i < spinners.Count; i++)
            Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(before[i], spinners[i].Transform.Rotation)) < 0.999f, $"spinner {i} stands still at the end");
        Assert.All(m.Main.playersAlive, g => Assert.True(g.Transform.Position.Y < MatchRecorder.ArenaCeiling));
    }
}
