namespace Knockabout.Game.Data;

/// <summary>
/// The tags and names the game compares, in one place: the game finds its shared objects by these tags,
/// tells a fighter's root, a grippable part, a torn limb, a punch, a bullet or a hazard apart by them,
/// and behaves differently in the main menu scene.
/// </summary>
public static class Tags
{
    /// <summary>The game-data object.</summary>
    public const string GameData = "_GameData";
    /// <summary>The match driver's object.</summary>
    public const string MainScript = "_MainScript";
    /// <summary>The message box.</summary>
    public const string MessageCanvas = "_MessageCanvas";
    /// <summary>The canvas of the name plates.</summary>
    public const string IndicatorCanvas = "_IndicatorCanvas";
    /// <summary>The root of every fighter.</summary>
    public const string Player = "Player";
    /// <summary>Grippable parts of weapons and items.</summary>
    public const string Grabbable = "Grabbable";
    /// <summary>A body part whose joint has torn.</summary>
    public const string Broken = "Broken";
    /// <summary>A fighter's invisible punch trigger.</summary>
    public const string Puncher = "Puncher";
    /// <summary>Bullets of shooting weapons.</summary>
    public const string Bullet = "Bullet";
    /// <summary>Hazard triggers that hurt on entry.</summary>
    public const string FatalEnter = "FatalEnter";
    /// <summary>Hazard triggers that hurt while occupied.</summary>
    public const string FatalStay = "FatalStay";
    /// <summary>Objects that do not count as ground.</summary>
    public const string NonGround = "Non-Ground";
    /// <summary>Cameras the game may look through (the engine's main-camera tag).</summary>
    public const string MainCamera = "MainCamera";

    /// <summary>Object name of the empty weapon template (bare fists).</summary>
    public const string EmptyWeapon = "None";
    /// <summary>Prefix of the object name of a bot's navigation agent; the fighter's name follows.</summary>
    public const string AgentPrefix = "_AGENT_";
    /// <summary>The main menu scene, where body parts, weapons and the jet pack behave differently.</summary>
    public const string MainMenuScene = "MainMenu";
}
