/*
 * Lets a test see what a bot decided: each IBotActions call adds one to its own public counter and
 * ignores the fighter passed in, so bots sharing an instance add to the same totals.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>Counts the actions a bot starts instead of running a body's routines.</summary>
internal sealed class RecordedActions : IBotActions
{
    public int Jumps, JumpOvers, PickDrops, SpawnWeapons, Attacks;
    public void Jump(RagdollPlayer rp) => Jumps++;
    public void JumpOver(RagdollPlayer rp) => JumpOvers++;
    public void PickDrop(RagdollPlayer rp) => PickDrops++;
    public void SpawnWeapon(RagdollPlayer rp) => SpawnWeapons++;
    public void Attack(RagdollPlayer rp) => Attacks++;
}
