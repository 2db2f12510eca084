using System.Collections;
using System.Reflection;
using Knockabout.Game.Fighter;
using Knockabout.Game.Props;

namespace Knockabout.Game.Match;

/// <summary>
/// The fighter and fist operations the match driver's buttons use, looked up by name once. The fighter's
/// jump and weapon routines, its pick-and-drop and the fists' grip state are written alongside the
/// fighter; until a body provides them the buttons do nothing and the hands count as empty and free.
/// </summary>
internal static class FighterLink
{
    private static readonly MethodInfo? s_jump = typeof(RagdollPlayer).GetMethod("Jump", Type.EmptyTypes);
    private static readonly MethodInfo? s_spawnWeapon = typeof(RagdollPlayer).GetMethod("SpawnWeapon", Type.EmptyTypes);
    private static readonly MethodInfo? s_pickDrop = typeof(RagdollPlayer).GetMethod("PickDrop", Type.EmptyTypes);
    private static readonly FieldInfo? s_pickedItem = typeof(RagdollHand).GetField("pickedItem");
    private static readonly FieldInfo? s_enableGrab = typeof(RagdollHand).GetField("enableGrab");

    public static void Jump(RagdollPlayer rp) => RunRoutine(rp, s_jump);

    public static void SpawnWeapon(RagdollPlayer rp) => RunRoutine(rp, s_spawnWeapon);

    public static void PickDrop(RagdollPlayer rp) => s_pickDrop?.Invoke(rp, null);

    private static void RunRoutine(RagdollPlayer rp, MethodInfo? method)
    {
        if (method == null) return;
        var result = method.Invoke(rp, null);
        if (result is IEnumerator steps) rp.StartRoutine(steps);
    }

    /// <summary>The fist holds a weapon, item or fighter.</summary>
    public static bool Holds(RagdollHand? fist)
    {
        if (fist == null || s_pickedItem == null) return false;
        var held = s_pickedItem.GetValue(fist);
        return held is Knockabout.Engine.Core.EngineObject eo ? eo : held != null;
    }

    /// <summary>The fist may grab now.</summary>
    public static bool CanGrab(RagdollHand? fist)
    {
        if (fist == null || s_enableGrab == null) return true;
        return s_enableGrab.GetValue(fist) is not false;
    }
}
