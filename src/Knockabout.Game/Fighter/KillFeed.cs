using System.Globalization;
using Knockabout.Engine.Rendering;

namespace Knockabout.Game.Fighter;

/// <summary>
/// The words of the fight: the one-line announcement of every death, the hit-combo label and the kill
/// combo's praise. Mode numbers are the game data's <c>selectedMode</c>: 0 tutorial, 1 campaign,
/// 2 deathmatch, 3 team deathmatch.
/// </summary>
public static class KillFeed
{
    /// <summary>Colour tag of good news for the player's side (light green).</summary>
    public const string Good = "<color=#AAFF8C>";
    /// <summary>Colour tag of bad news for the player's side (light red).</summary>
    public const string Bad = "<color=#FF8C8C>";
    public const string End = "</color>";
    public const string You = "YOU";

    /// <summary>Seconds a combo stays open after its last increase.</summary>
    public const float ComboWindow = 3f;

    // The praise words of a first kill, by a roll in [0, 5).
    private static readonly string[] s_praise = { "SPENDID!", "GREAT!", "FANTASTIC!", "AWESOME!", "SUPERB!" };

    /// <summary>
    /// The feed line for the death of <paramref name="victim"/>. <paramref name="attacker"/> is the killer's
    /// record, or null when nobody hit the victim within the last second; <paramref name="byPlayer"/> says
    /// the killer is the player's fighter. The tutorial has no feed (nobody dies there).
    /// </summary>
    public static FeedLine Line(int mode, RagdollPlayer victim, RagdollPlayer? attacker, bool byPlayer)
    {
        if (mode is not (1 or 2 or 3)) return default;
        bool campaign = mode == 1;
        bool victimIsPlayer = !victim.bot;
        string v = victim.username;

        if (attacker == null)
        {
            if (victimIsPlayer) return new(You + Bad + " got killed " + End);
            if (!campaign || victim.team == 0) return new(v + Bad + " got killed" + End);
            return victim.isBoss ? new(v + Good + " got killed" + End) : new(Good + "Enemy got killed" + End);
        }

        string a = attacker.username;
        if (victimIsPlayer)
        {
            if (campaign && !attacker.isBoss) return new(You + Bad + " killed by enemy" + End);
            // Shown on the label at once as well as through the notification bar.
            return new(You + Bad + " killed by " + End + a, ShowAtOnce: true);
        }

        if (byPlayer)
        {
            if (campaign && !victim.isBoss) return new(You + Good + " killed an enemy" + End);
            return new(v + Good + " killed by " + End + You);
        }

        if (!campaign) return new(v + Bad + " killed by " + End + a);
        if (victim.team != 0)
            return victim.isBoss ? new(v + Good + " killed by " + End + a) : new(a + Good + " killed an enemy " + End);
        return attacker.isBoss ? new(v + Bad + " killed by " + End + a) : new(v + Bad + " killed by enemy" + End);
    }

    /// <summary>The hit-combo label: the count before the current hit, then " COMBO".</summary>
    public static string HitComboText(int combo) => combo.ToString(CultureInfo.InvariantCulture) + " COMBO";

    /// <summary>The kill-combo label's text for <paramref name="killsCombo"/> kills in a row; a first kill takes the praise word of <paramref name="praiseRoll"/> (in [0, 5)).</summary>
    public static string KillComboText(int killsCombo, int praiseRoll) => killsCombo switch
    {
        <= 1 => s_praise[Math.Clamp(praiseRoll, 0, s_praise.Length - 1)],
        2 => "DOUBLE KILLS!",
        3 => "TRIPLE KILLS!!",
        4 => "ULTRA KILLS!!!",
        _ => "RAMPAGE!!!!",
    };

    /// <summary>The kill-combo label's colour: from gold at the first kill to red at five and more.</summary>
    public static Color KillComboColor(int killsCombo) => killsCombo switch
    {
        <= 1 => Color.FromBytes(255, 210, 0),
        2 => Color.FromBytes(255, 160, 0),
        3 => Color.FromBytes(255, 110, 0),
        4 => Color.FromBytes(255, 60, 0),
        _ => Color.FromBytes(255, 10, 0),
    };
}

/// <summary>A kill-feed line; <see cref="Text"/> is null when nothing is announced.</summary>
public readonly record struct FeedLine(string? Text, bool ShowAtOnce = false);
