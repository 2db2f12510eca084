using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Props;

/// <summary>
/// The crate under a parachute: the first time it touches anything (the ground, another crate, a fighter)
/// it bursts open, leaving the hit effect and its item on the spot, and the parachute is gone.
/// </summary>
public sealed class ParachuteItem : Behaviour
{
    /// <summary>Seconds the burst of an opening crate is kept before it is removed (it plays for well under one).</summary>
    public const float BurstSeconds = 2f;

    /// <summary>The crate has landed; it opens once.</summary>
    [NotCopied] public bool isActivated;
    /// <summary>The spawner that dropped it.</summary>
    [NotCopied] public ParachuteSpawner? parachuteSpawner;
    /// <summary>The canopy (template), hidden on landing.</summary>
    public GameObject? parachute;
    /// <summary>The item the crate releases.</summary>
    [NotCopied] public Template? trap;

    protected override void OnContactStay(Contact contact)
    {
        if (isActivated) return;
        isActivated = true;
        var col = GetComponent<Collider>();
        if (col != null) col.Enabled = false;
        if (parachute != null) parachute.SetActive(false);
        var at = Transform.Position;
        var data = parachuteSpawner != null && parachuteSpawner ? parachuteSpawner.gameData : FighterLookup.FindGameData(null);
        // The hit effect is a kept effect that only hides when done; this copy is nobody's to replay.
        if (data?.explosion is { } burst) GameObject.Instantiate(burst, at, Transform.Rotation).AddComponent(new Disabler { time = BurstSeconds });
        if (trap != null) GameObject.Instantiate(trap, at, System.Numerics.Quaternion.Identity);
        FightEvents.Of(GameObject.Runtime!).RaiseCrateOpened(GameObject);
        // The whole parachute goes: the crate with its canopy and the holder above it.
        Destroy(Transform.Root.GameObject);
    }
}
