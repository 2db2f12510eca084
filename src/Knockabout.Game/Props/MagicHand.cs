using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Props;

/// <summary>
/// A glowing fist: it cannot keep hold of a fighter unless that fighter is both knocked out and dead,
/// drags heavily while it grips, and glows while punching or gripping.
/// </summary>
public sealed class MagicHand : Behaviour
{
    [NotCopied] public RagdollPlayer? rp;
    [NotCopied] public RagdollHand? rh;
    [NotCopied] public RigidBody? rb;
    /// <summary>The fist's first child: the glow.</summary>
    [NotCopied] public GameObject? effect;

    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        rp = Transform.Root.GameObject.GetComponent<RagdollPlayer>();
        rh = GetComponent<RagdollHand>();
        effect = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
    }

    protected override void Update()
    {
        if (rp is null || !rp || rh is null || !rh) return;
        bool gripping = rh.fj;
        if (rh.pickedItem is { } picked && picked && picked.GetComponent<RagdollPlayer>() is { } held && held && !(held.isSleeping && held.isDead))
            StartRoutine(rh.Dropping());
        gripping = rh.fj;
        if (rb)
        {
            if (gripping && rb!.Drag != 10f) rb.Drag = 10f;
            else if (!gripping && rb!.Drag != 0f) rb.Drag = 0f;
        }
        if (effect is null || !effect) return;
        if (rp.isPunching)
        {
            if (!effect.ActiveSelf) effect.SetActive(true);
        }
        else if (!gripping && effect.ActiveSelf) effect.SetActive(false);
        else if (gripping && !effect.ActiveSelf) effect.SetActive(true);
    }
}
