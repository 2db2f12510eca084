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
                travelled[b] += Vector3.Distance(p, last[b]);
                last[b] = p;
                if (b.targetEnemy && b.targetEnemyDistance < 5f) closed.Add(b);
            }
        }
        m.AssertNoErrors();
        Assert.Equal(0, rec.NanBodies);
        Assert.All(bots, b => Assert.True(travelled[b] > 10f, $"{b.GameObject.Name} walked only {travelled[b]:F1}"));
        Assert.True(closed.Count >= 6, $"only {closed.Count} of 9 bots came within 5 of a target");
        Assert.All(rec.Fighters.Where(f => f.Bot), f => Assert.True(f.LongestStuck < 5f, $"{f.ObjectName} stood stuck for {f.LongestStuck:F1} s"));
    }
}
