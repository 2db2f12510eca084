using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Hud;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>
/// Calls the fighter's combat steps where the fighter's own lifecycle will: the attack drive each physics
/// step, the hit step each frame, and the strike, crush and trigger rules from the root's reports.
/// </summary>
internal sealed class CombatDriver : Behaviour
{
    public bool Process = true;
    private RagdollPlayer? _rp;
    private RagdollPlayer Rp => _rp ??= GetComponent<RagdollPlayer>()!;

    protected override void Update() { if (Process) Rp.HitsFrame(); }
    protected override void PhysicsUpdate() => Rp.AttackDrive();
    protected override void OnContactBegin(Contact contact) => Rp.OnStrikeContact(contact);
    protected override void OnContactStay(Contact contact) => Rp.OnCrushContact(contact);
    protected override void OnTriggerBegin(Collider other) => Rp.OnFatalTriggerEnter(other);
    protected override void OnTriggerStay(Collider other) => Rp.OnFatalTriggerStay(other);
}
