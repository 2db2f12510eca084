using Knockabout.Engine.Core;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Fighter;

/// <summary>
/// What a fighter needs from whatever drives its scene. The match driver on the object tagged
/// "_MainScript" implements it; scenes without a match (the fighter sandbox, tests) put their own small
/// driver on an object with that tag instead.
/// </summary>
public interface IFighterScene
{
    /// <summary>The match has begun: before it, fighters only measure their speed.</summary>
    bool startGame { get; }

    /// <summary>The camera whose space the player's movement input is given in, or none.</summary>
    Transform? mainCamera { get; }

    /// <summary>The game data of the session, or none (the fighter then looks it up by its tag).</summary>
    GameData? gameData { get; }
}

/// <summary>
/// What a fighter in a match uses of the match driver: the fighters alive, the player's fighter, the
/// time stop, the HUD's sticks for the player's control, the camera shake, and the steps of a fighter's
/// removal and respawn. Only the match driver implements it; outside a match a fighter has none.
/// </summary>
public interface IFighterMatch : IFighterScene
{
    /// <summary>Time is stopped: bots hold their random acts.</summary>
    bool stopMode { get; }

    /// <summary>The root of the player's fighter, or none.</summary>
    GameObject? mainPlayer { get; }

    /// <summary>Every fighter alive now: the player, allies and enemies.</summary>
    IReadOnlyList<GameObject> playersAlive { get; }

    /// <summary>The HUD's movement stick, or none.</summary>
    Joystick? moveStick { get; }

    /// <summary>The HUD's attack stick, or none.</summary>
    Joystick? attackStick { get; }

    /// <summary>Heals <paramref name="fighter"/> by 15 up to its maximum, with the heal effect (a health pickup).</summary>
    void Heal15(RagdollPlayer fighter);

    /// <summary>Starts the camera shake of the player's knock-outs and death.</summary>
    void ShakeCamera();

    /// <summary>A dead fighter leaves the living (and, for the player in the versus modes, the HUD makes way).</summary>
    void FighterDown(RagdollPlayer fighter);

    /// <summary>Three seconds after the player's death in the versus modes: watch another fighter, show the respawn panel.</summary>
    void PlayerAwaitingRespawn();

    /// <summary>The player's respawn is due: the HUD comes back.</summary>
    void PlayerRespawnDue();

    /// <summary>Makes the fighter that carries on from <paramref name="fighter"/>, which leaves the ranked list.</summary>
    void Respawn(RagdollPlayer fighter);
}
