using System.Runtime.CompilerServices;
using Knockabout.Engine.Core;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Tests.Match;

// What a death leaves behind in a match that goes on: nothing once the fighter is removed.
public sealed class LongMatchTests
{
    [Fact]
    public void A_removed_bot_takes_its_agent_and_its_kept_hit_effects_with_it()
    {
        var m = new MatchRig(mode: 2);
        m.RunUntilGo();
        m.Frames(30);
        var victim = m.Main.playersAlive.Select(g => g.GetComponent<RagdollPlayer>()!).First(r => r.bot);
        // A critical kill credited to the player: both kept hit effects are made.
        victim.attackedBy = m.Player.GameObject;
        victim.attackedDamage = 1000;
        victim.isCritical = true;
        victim.isHit = true;
        m.Frames(2);
        Assert.True(victim.isDead);
        var made = new[] { victim.agent, victim.explosion, victim.criticalExplosion };
        Assert.All(made, g => Assert.NotNull(g));
        Assert.Contains(m.Runtime.ActiveScene.RootObjects, g => g.Name == Tags.AgentPrefix + victim.GameObject.Name);

        // Removed 13 s after the death, and respawned under the same name.
        Assert.True(m.Host.RunUntil(() => victim.IsDestroyed, 14f), "the dead bot was never removed");
        m.Frames(2);
        Assert.All(made, g => Assert.True(g!.IsDestroyed, $"{g.Name} stayed behind its fighter"));
        int agents = m.Runtime.ActiveScene.RootObjects.Count(g => g.Name.StartsWith(Tags.AgentPrefix, StringComparison.Ordinal));
        var fighters = new List<RagdollPlayer>();
        m.Runtime.FindAll(fighters);
        Assert.Equal(fighters.Count(f => f.bot), agents);
        m.AssertNoErrors();
    }

    // Every fighter a death removes must become garbage: a bot's last target search, target and attacker
    // once held the fighters it knew, and through theirs every fighter of the match, for good.
    [Fact]
    public void Fighters_removed_after_their_deaths_are_collected()
    {
        var m = new MatchRig(mode: 2);
        m.RunUntilGo();
        var seen = new List<WeakReference>();
        for (int second = 0; second < 60; second++)
        {
            Track(m, seen);
            if (second % 2 == 0) KillABot(m, second);
            m.Host.RunSeconds(1f);
        }
        Track(m, seen);
        m.Host.RunSeconds(2f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int alive = seen.Count(w => w.IsAlive);
        var inScene = new List<RagdollPlayer>();
        m.Runtime.FindAll(inScene, includeInactive: true);
        Assert.True(seen.Count >= inScene.Count + 20, $"only {seen.Count} fighters in the match");
        // The living, the dead still lying on the stage, and one or two that a living bot's last search still names.
        Assert.True(alive <= inScene.Count + 2, $"{alive} of {seen.Count} fighters are still in memory, {inScene.Count} of them on the stage");
        m.AssertNoErrors();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Track(MatchRig m, List<WeakReference> seen)
    {
        foreach (var go in m.Main.playersAlive)
            if (!seen.Any(w => ReferenceEquals(w.Target, go))) seen.Add(new WeakReference(go));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void KillABot(MatchRig m, int n)
    {
        var bots = m.Main.playersAlive.Select(g => g.GetComponent<RagdollPlayer>()!).Where(r => r.bot && !r.isDead).ToList();
        if (bots.Count == 0) return;
        var victim = bots[n % bots.Count];
        victim.attackedBy = bots[(n + 1) % bots.Count].GameObject;
        victim.attackedDamage = 1000;
        victim.isCritical = true;
        victim.isHit = true;
    }
}
