using System.Collections;
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;

namespace Knockabout.Game.Fighter;

// Taking hits: strikes and crushes on the root collider, hazard and punch triggers, the once-a-frame
// application of the pending hit, knock-outs, death and the removal (with a respawn where the mode has one).
public sealed partial class RagdollPlayer
{
    /// <summary>Relative speed a touch must exceed to count as a strike.</summary>
    public const float StrikeSpeed = HitRules.StrikeSpeed;
    /// <summary>A crush counts when a component of the contact force exceeds this (N).</summary>
    public const float CrushForce = 1_000_000f;
    /// <summary>Damage of every hit that is not a weapon's own.</summary>
    public const int PlainDamage = HitRules.PlainDamage;
    /// <summary>Critical factor of a punch (the punch trigger, or the attacking arm that lands it).</summary>
    public const int PunchCriticalChance = HitRules.PunchCriticalChance;
    /// <summary>Seconds an attacker keeps the credit after the last processed hit.</summary>
    public const float AttackerMemory = 1f;
    /// <summary>Seconds of a fresh knock-out; each further knock-out adds 2, up to <see cref="MaxSleep"/>.</summary>
    public const int FirstSleep = 5, MaxSleep = 11;

    /// <summary>
    /// Whether a hit is critical against a fighter of <paramref name="immunity"/>: one chance in
    /// immunity × <paramref name="k"/> (rounded half to even); a product of 1 or less is always critical.
    /// </summary>
    public static bool RollCritical(float immunity, int k, GameRandom random)
    {
        int n = (int)MathF.Round(immunity * k, MidpointRounding.ToEven);
        if (n <= 1) return true;
        return random.Range(0, n) == 0;
    }

    private bool RollCritical(int k) =>
        RollCritical(skinMainInfo != null ? skinMainInfo.immunity : 1f, k, GameObject.Runtime!.Random);

    // Part of this fighter's own body (the skin instance, or the root's own hierarchy).
    private bool IsOwnPart(GameObject g)
    {
        var t = g.Transform;
        if (activeSkin != null && t.IsChildOf(activeSkin.Transform)) return true;
        return t.IsChildOf(Transform);
    }

    private static int? TeamOf(GameObject? owner)
    {
        var rp = owner != null ? owner.GetComponent<RagdollPlayer>() : null;
        return rp != null ? rp.team : null;
    }

    // The pending hit takes what the rules made of the touch: the critical roll first, then the damage
    // (a range is drawn), then the credit.
    private void TakeHit(in HitOutcome hit)
    {
        if (hit.CriticalChance >= 0) isCritical = RollCritical(hit.CriticalChance);
        attackedDamage = hit.RandomDamageEnd > 0 ? Rand.Range(hit.Damage, hit.RandomDamageEnd) : hit.Damage;
        if (hit.SetsAttacker) attackedBy = hit.Attacker;
    }

    // What the pending hit came from, for the match's figures: kept beside the pending hit and handed
    // on with its report.
    private HitSource _hitSource;
    private GameObject? _hitStriker;
    private string? _hitWeapon;

    private void NoteSource(HitSource source, GameObject? striker, string? weapon)
    {
        _hitSource = source;
        _hitStriker = striker;
        _hitWeapon = weapon;
    }

    /// <summary>
    /// First touch on the root collider: a strike faster than <see cref="StrikeSpeed"/> becomes the pending
    /// hit (see <see cref="HitRules"/>) and shoves the body. A held weapon or arm of an attacking enemy is
    /// reported as a strike touch whatever its speed.
    /// </summary>
    public void OnStrikeContact(Contact contact)
    {
        if (isDead) return;
        var other = contact.OtherObject;
        if (other == null || IsOwnPart(other)) return;
        float speed = contact.RelativeVelocity.Length();

        var root = other.Transform.Root.GameObject;
        var weapon = root.GetComponent<WeaponMainInfo>();
        var item = weapon == null ? root.GetComponent<ItemStats>() : null;
        var fighter = weapon == null && item == null ? root.GetComponent<RagdollPlayer>() : null;
        // A blow from an enemy's arm while it attacks is that enemy's punch: touches are reported before
        // trigger entries of the same step, so a fist landing in the step its punch trigger arrives, or
        // the fist of a swing that meets the body before the weapon does, would otherwise count as a
        // mere bump.
        var striker = fighter != null ? AttackingFighter(fighter, other) : null;
        ReportStrikeTouch(weapon, striker, other, speed);
        if (isHit || speed <= StrikeSpeed) return;

        Touch touch;
        if (weapon != null)
        {
            // The body of a gun is not its bullet.
            var kind = other.CompareTag(Tags.Bullet) ? StrikerKind.Bullet : weapon.isShooter ? StrikerKind.GunBody : StrikerKind.Weapon;
            touch = new Touch(kind, false, speed, weapon.ownedBy, TeamOf(weapon.ownedBy), GameObject, team, weapon.damage, weapon.criticalChance);
        }
        else if (item != null)
        {
            touch = new Touch(StrikerKind.Item, false, speed, item.ownedBy, TeamOf(item.ownedBy), GameObject, team);
        }
        else if (striker != null)
        {
            touch = new Touch(StrikerKind.EnemyArm, false, speed, striker.GameObject, striker.team, GameObject, team);
        }
        else if (fighter != null)
        {
            touch = new Touch(StrikerKind.Bump, false, speed, root, fighter.team, GameObject, team);
        }
        else
        {
            touch = new Touch(StrikerKind.Body, false, speed, null, null, GameObject, team);
        }
        var hit = HitRules.Classify(touch);
        if (!hit.Hurts) return;
        TakeHit(hit);
        NoteSource(HitRules.SourceOf(touch.Kind), touch.Owner, weapon != null ? weapon.GameObject.Name : null);
        hitPosition = contact.Point;
        isHit = true;
        _hazardHit = other.GetComponentInParent<Props.Spinner>() != null;
        if (_hazardHit) _hitSource = HitSource.Hazard;
        if (rb != null) rb.AddExplosionForce(hit.KnockBack, contact.Point, HitRules.KnockBackRadius);
    }

    // A held weapon of an enemy that attacks with it, or an attacking enemy's arm, touched this body.
    private void ReportStrikeTouch(WeaponMainInfo? weapon, RagdollPlayer? arm, GameObject part, float speed)
    {
        RagdollPlayer? by = arm;
        string? name = null;
        if (weapon != null)
        {
            var owner = weapon.ownedBy;
            by = weapon.isHolding && owner != null ? owner.GetComponent<RagdollPlayer>() : null;
            if (by == null || by == this || by.team == team || !by.isAttacking || part.CompareTag(Tags.Bullet)) return;
            name = weapon.GameObject.Name;
        }
        if (by == null) return;
        var events = GameObject.Runtime?.GetService<FightEvents>();
        events?.RaiseStrikeTouch(new StrikeTouch(by, this, name, speed));
    }

    // The enemy fighter whose arm struck while it attacks (or whose active punch trigger rides on the
    // striking object), if any; a body merely bumping into this one credits nobody.
    private RagdollPlayer? AttackingFighter(RagdollPlayer fighter, GameObject striker)
    {
        if (fighter == this || fighter.team == team || fighter.isSleeping || fighter.isDead) return null;
        var p = fighter.puncher;
        if (fighter.isPunching && p != null && p.ActiveSelf && p.Transform.Parent == striker.Transform) return fighter;
        if (!fighter.isAttacking && !fighter.isPunching) return null;
        return IsArmOf(fighter, striker.Transform) ? fighter : null;
    }

    // The fists and the two bodies above each (forearm, upper arm).
    private static bool IsArmOf(RagdollPlayer fighter, Transform part)
    {
        foreach (var fist in new[] { fighter.fistL_rb, fighter.fistR_rb })
        {
            if (fist == null || !fist) continue;
            Transform? t = fist.Transform;
            for (int up = 0; up < 3 && t != null; up++, t = ArmParent(t))
                if (t == part) return true;
        }
        return false;
    }

    private static Transform? ArmParent(Transform t) =>
        t.GameObject.GetComponent<SixAxisJoint>() is { } j && j && j.ConnectedBody is { } b && b ? b.Transform : null;

    /// <summary>Persisting touch on the root collider: a crushing force makes a critical hit of 5, even over a pending hit.</summary>
    public void OnCrushContact(Contact contact)
    {
        if (isDead) return;
        float dt = Time.PhysicsStep;
        collisionForce = dt > 0f ? contact.Impulse / dt : Vector3.Zero;
        if (collisionForce.X > CrushForce || collisionForce.Y > CrushForce || collisionForce.Z > CrushForce)
        {
            hitPosition = contact.Point;
            attackedDamage = PlainDamage;
            isHit = true;
            isCritical = true;
            NoteSource(HitSource.Crush, null, null);
            if (contact.OtherObject is { } other && other.GetComponentInParent<Props.Spinner>() != null)
            {
                _hazardHit = true;
                _hitSource = HitSource.Hazard;
            }
        }
    }

    /// <summary>The root collider entered a trigger: hazards tagged "FatalEnter" and other fighters' punch triggers hurt.</summary>
    public void OnFatalTriggerEnter(Collider trigger)
    {
        if (trigger == null) return;
        var g = trigger.GameObject;
        bool punch = g.CompareTag(Tags.Puncher);
        if (!punch && !g.CompareTag(Tags.FatalEnter)) return;
        TriggerHit(g, punch);
    }

    /// <summary>The root collider stays in a trigger: hazards tagged "FatalStay" hurt once a frame at most.</summary>
    public void OnFatalTriggerStay(Collider trigger)
    {
        if (trigger == null || !trigger.GameObject.CompareTag(Tags.FatalStay)) return;
        TriggerHit(trigger.GameObject, punch: false);
    }

    private void TriggerHit(GameObject g, bool punch)
    {
        if (isDead || isHit || IsOwnPart(g)) return;
        var root = g.Transform.Root.GameObject;
        var fighter = root.GetComponent<RagdollPlayer>();
        var weapon = root.GetComponent<WeaponMainInfo>();
        var item = weapon == null ? root.GetComponent<ItemStats>() : null;
        Touch touch;
        if (weapon != null) touch = new Touch(StrikerKind.Weapon, true, 0f, weapon.ownedBy, TeamOf(weapon.ownedBy), GameObject, team, weapon.damage, weapon.criticalChance);
        else if (item != null) touch = new Touch(StrikerKind.Item, true, 0f, item.ownedBy, TeamOf(item.ownedBy), GameObject, team);
        else touch = new Touch(punch ? StrikerKind.Punch : StrikerKind.Hazard, true, 0f, fighter != null ? root : null, fighter != null ? fighter.team : null, GameObject, team);
        var hit = HitRules.Classify(touch);
        if (!hit.Hurts) return;
        TakeHit(hit);
        var source = touch.Kind == StrikerKind.Hazard && g.Name == HitRules.PitName ? HitSource.Pit : HitRules.SourceOf(touch.Kind);
        NoteSource(source, touch.Owner, weapon != null ? root.Name : null);
        hitPosition = punch && weapon == null && item == null ? g.Transform.Position : Transform.Position;
        isHit = true;
        _hazardHit = (touch.Kind == StrikerKind.Hazard && touch.Owner == null) || g.GetComponentInParent<Props.Spinner>() != null;
        if (_hazardHit && source != HitSource.Pit) _hitSource = HitSource.Hazard;
    }

    /// <summary>
    /// The frame's hit step, last in the fighter's per-frame update while it lives: the attacker's credit
    /// expires, the player's control is read (only in a match: elsewhere whoever drives the fighter sets
    /// its inputs), then the pending hit applies. A bot's random acts run earlier, in its own frame.
    /// </summary>
    public void HitsFrame()
    {
        if (isDead) return;
        if (attackedBy != null)
        {
            attackedByTimer += Time.Delta;
            if (attackedByTimer > AttackerMemory)
            {
                attackedByTimer = 0f;
                attackedBy = null;
            }
        }
        if (!bot && InMatch) ControlFrame();
        FallOutTest();
        if (isHit) ApplyHit();
    }

    /// <summary>Height below which a fighter has left the stage for good (thrown over a wall, through a gap).</summary>
    public const float FallOutHeight = -25f;

    // A fighter that fell out of the stage would hang in the void for the rest of the match: the fall is
    // fatal, a hit of all its health (credited to whoever hit it last), so it dies and respawns as usual.
    private void FallOutTest()
    {
        if (isDead || Transform.Position.Y >= FallOutHeight || health < 1) return;
        isHit = true;
        isCritical = false;
        attackedDamage = health;
        hitPosition = Transform.Position;
        NoteSource(HitSource.OutOfStage, null, null);
    }

    /// <summary>Makes a torn-off-able limb of a dead fighter (the body parts fill this in).</summary>
    partial void MakeBreakable(GameObject limb);

    // The pending hit came from a hazard nobody owns (a pit's volume) or from a turning obstacle: a knock-out
    // it starts is the hazard's.
    private bool _hazardHit;

    private void ApplyHit()
    {
        bool hazardKnockOut = _hazardHit && isCritical && !isSleeping;
        _hazardHit = false;
        if (Rand.Range(0, 3) == 0) isAvoiding = false;
        attackedByTimer = 0f;
        var data = MatchData;
        int mode = data != null ? data.selectedMode : 0;
        if (mode != 0) health -= attackedDamage;

        if (au != null && !au.IsPlaying && data != null)
        {
            var clips = isSleeping || isCritical ? data.hurtStrong : data.hurtLight;
            if (clips.Length > 0) au.PlayOneShot(clips[Rand.Range(0, clips.Length)]);
        }

        explosion = PlaceEffect(explosion, data != null ? data.explosion : null);
        if (isCritical)
        {
            if (attackedBy != null)
                criticalExplosion = PlaceEffect(criticalExplosion, data != null ? data.criticalExplosion : null);
            StartRoutine(Sleep());
        }
        if (attackedBy != null && bot) BotOnHit(attackedBy);
        bool killed = health < 1 && !isDead;
        if (killed) Die(mode);

        // Score, kill credit and feed, ranking and the match's figures take it from here.
        var report = new HitReport(this, attackedBy, attackedDamage, isCritical, killed, _hitSource, _hitStriker, _hitWeapon);
        NoteSource(HitSource.Fall, null, null);
        attackedDamage = 0;
        isHit = false;
        isCritical = false;
        var events = FightEvents.Of(GameObject.Runtime!);
        events.RaiseHit(report);
        if (hazardKnockOut && isSleeping && !isDead) events.RaiseHazardKnockOut(this);
    }

    // The match's game data; none outside a match (no damage, no sounds, no effects there).
    private GameData? MatchData => mainScript?.gameData;

    // The first hit makes the effect; later ones move the kept instance and show it again.
    private GameObject? PlaceEffect(GameObject? kept, Template? template)
    {
        if (kept != null)
        {
            kept.SetActive(true);
            kept.Transform.Position = hitPosition;
            return kept;
        }
        return template != null ? GameObject.Instantiate(template, hitPosition, Quaternion.Identity) : null;
    }

    /// <summary>Knocks the fighter out unless it already is.</summary>
    public void ForceSleep()
    {
        if (!isSleeping) StartRoutine(Sleep());
    }

    /// <summary>The knock-out: limp for <see cref="sleepCount"/> seconds (lengthened by later knock-outs), then up again.</summary>
    public IEnumerator Sleep()
    {
        isAttacking = false;
        isSpinning = false;
        isPunching = false;
        isJumping = false;
        isShooting = false;
        isPicking = false;
        if (!bot) mainScript?.ShakeCamera();
        if (isDead || isSleeping)
        {
            if (sleepCount < MaxSleep - 1) sleepCount += 2;
            yield break;
        }
        isWaking = false;
        isSleeping = true;
        sleepCount = FirstSleep;

        if (dizzy != null) dizzy.SetActive(true);
        else if (head != null)
        {
            var template = MatchData?.dizzy;
            if (template != null)
            {
                dizzy = GameObject.Instantiate(template, head.Position, head.Rotation, head);
                dizzy.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
            }
        }

        GoLimp();
        for (int waited = 0; waited < sleepCount; waited++)
        {
            if (isDead && dizzy != null) dizzy.SetActive(false);
            yield return Wait.Seconds(1f);
        }
        if (dizzy != null) dizzy.SetActive(false);
        if (isDead) yield break;

        if (hip_rb != null) hip_rb.FreezeRotation = RotationFreeze.XZ;
        SetRootFriction(1.25f);
        if (rb != null)
        {
            rb.AngularDrag = 50f;
            rb.Mass = FighterBody.RootMass;
        }
        isWaking = true;
        yield return Wait.Seconds(0.5f);
        isSleeping = false;
    }

    // A fresh material per change: fighters may share the template's one.
    private void SetRootFriction(float friction)
    {
        var col = GetComponent<CapsuleCollider>();
        if (col == null) return;
        col.Material = new PhysicsMaterial(friction, friction, col.Material.Bounciness);
    }

    private void Die(int mode)
    {
        isDead = true;
        var ms = mainScript;
        if (!bot) ms?.ShakeCamera();

        if (activeSkin != null)
        {
            var skin = activeSkin.Transform;
            for (int i = 0; i < skin.ChildCount; i++)
            {
                var limb = skin.GetChild(i);
                if (limb == hip) continue;
                if (limb.GameObject.GetComponent<SixAxisJoint>() != null || limb.GameObject.GetComponent<FixedJoint>() != null)
                    MakeBreakable(limb.GameObject);
            }
        }

        if (attackedBy != null && isCritical && mode == 1)
        {
            var pickup = MatchData?.healthItem;
            if (pickup != null) GameObject.Instantiate(pickup, Transform.Position, Quaternion.Identity);
        }

        GoLimp();
        var col = GetComponent<CapsuleCollider>();
        if (col != null) col.Enabled = false;
        if (nameplate != null) nameplate.SetActive(false);
        StartRoutine(DestroyThis());
    }

    /// <summary>Removes a dead fighter: 13 s later with a respawn in deathmatch and team deathmatch, 15 s later otherwise.</summary>
    public IEnumerator DestroyThis()
    {
        var ms = mainScript;
        ms?.FighterDown(this);
        int mode = MatchData?.selectedMode ?? 0;

        if (mode is 2 or 3)
        {
            yield return Wait.Seconds(3f);
            if (!bot) ms?.PlayerAwaitingRespawn();
            yield return Wait.Seconds(10f);
            if (!bot) ms?.PlayerRespawnDue();
            if (weaponLeft != null) Destroy(weaponLeft);
            yield return Wait.EndOfFrame;
            if (weaponRight != null) Destroy(weaponRight);
            yield return Wait.EndOfFrame;
            ms?.Respawn(this);
        }
        else
        {
            yield return Wait.Seconds(15f);
            if (weaponLeft != null) Destroy(weaponLeft);
            yield return Wait.EndOfFrame;
            if (weaponRight != null) Destroy(weaponRight);
            yield return Wait.EndOfFrame;
        }
        if (activeSkin != null) Destroy(activeSkin);
        Destroy(GameObject);
    }
}
