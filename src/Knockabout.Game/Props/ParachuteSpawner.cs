using System.Collections;
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;

namespace Knockabout.Game.Props;

/// <summary>
/// Drops parachute crates over the arena, outside the tutorial: every 5 to 19 seconds a crate falls from
/// a random point of the drop zone (its own collider's box), carrying an item that is, one time in two,
/// from the stage's own pool (the item its campaign stage unlocks) and otherwise from the items the
/// player has unlocked. On the very first run every item is in both pools.
/// </summary>
public sealed class ParachuteSpawner : Behaviour
{
    /// <summary>Seconds between drops: a whole number from the first, up to but not including the second.</summary>
    public const int MinWait = 5, MaxWait = 20;

    [NotCopied] public GameData? gameData;
    /// <summary>The parachute (its root; the crate with its <see cref="ParachuteItem"/> is the first child), scene data.</summary>
    public Template? parachuteTrap;
    /// <summary>The general pool: the items the player has unlocked.</summary>
    [NotCopied] public List<Template> traps = new();
    /// <summary>The stage's own pool.</summary>
    [NotCopied] public List<Template> defTrap = new();
    /// <summary>The drop zone.</summary>
    [NotCopied] public Collider? col;

    protected override void Start()
    {
        var go = GameObject.Runtime?.FindWithTag(Tags.GameData);
        gameData = go ? go!.GetComponent<GameData>() : null;
        col = GetComponent<Collider>();
        var d = gameData;
        if (d == null) return;
        for (int j = 0; j < d.item.Length; j++)
        {
            if (d.item[j] is not { } t) continue;
            if (d.startupCount == 0)
            {
                defTrap.Add(t);
                traps.Add(t);
            }
            else if (j < d.itemUnlockStage.Length && d.itemUnlockStage[j] == d.selectedStage) defTrap.Add(t);
            else if (j < d.itemUnlock.Length && d.itemUnlock[j] == 1) traps.Add(t);
        }
        if (d.selectedMode != 0) StartRoutine(DropRoutine());
    }

    private IEnumerator DropRoutine()
    {
        while (true)
        {
            Drop();
            yield return Wait.Seconds(Rand.Range(MinWait, MaxWait));
        }
    }

    /// <summary>
    /// One drop: a crate at a random point of the zone carrying an item of the pool drawn for it. With both
    /// pools empty (nothing unlocked, no item of this stage) nothing falls; with only one empty, the other
    /// serves. Returns the crate, or none.
    /// </summary>
    public ParachuteItem? Drop()
    {
        bool own = Rand.Range(0, 2) == 1 && defTrap.Count > 0;
        var pool = own ? defTrap : traps;
        if (pool.Count == 0) pool = defTrap;
        if (pool.Count == 0 || parachuteTrap == null) return null;
        var parachute = GameObject.Instantiate(parachuteTrap, GetRandomPointInCollider(), Quaternion.Identity);
        if (parachute.Transform.ChildCount == 0) return null;
        var crate = parachute.Transform.GetChild(0).GameObject.GetComponent<ParachuteItem>();
        if (crate == null) return null;
        crate.trap = pool[Rand.Range(0, pool.Count)];
        crate.parachuteSpawner = this;
        return crate;
    }

    /// <summary>A random point of the drop zone's axis-aligned box (x, then y, then z); the spawner's own place without a zone.</summary>
    public Vector3 GetRandomPointInCollider()
    {
        if (col is null || !col) return Transform.Position;
        var b = col.Bounds;
        float x = Rand.Range(b.Min.X, b.Max.X);
        float y = Rand.Range(b.Min.Y, b.Max.Y);
        float z = Rand.Range(b.Min.Z, b.Max.Z);
        return new Vector3(x, y, z);
    }
}
