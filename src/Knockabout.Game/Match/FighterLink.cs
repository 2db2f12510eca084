using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using Knockabout.Engine.Core;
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
    // Compiled once so the per-frame reads neither box nor reflect.
    private static readonly Func<RagdollHand, bool>? s_holds = CompileHolds<RagdollHand>("pickedItem");
    private static readonly Func<RagdollHand, bool>? s_enableGrab = CompileFlag<RagdollHand>("enableGrab");
    private static readonly Func<RagdollHand, GameObject?>? s_held = CompileHeld<RagdollHand>("pickedItem");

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
    public static bool Holds(RagdollHand? fist) => fist != null && s_holds != null && s_holds(fist);

    /// <summary>The fist may grab now.</summary>
    public static bool CanGrab(RagdollHand? fist) => fist == null || s_enableGrab == null || s_enableGrab(fist);

    /// <summary>The root of what the fist holds, or null when it holds nothing (or nothing alive).</summary>
    public static GameObject? Held(RagdollHand? fist) => fist != null && s_held != null ? s_held(fist) : null;

    private static GameObject? AsObject(object? held) => held switch
    {
        GameObject go => go ? go : null,
        Component c => c ? c.GameObject : null,
        _ => null,
    };

    /// <summary>A reader of the reference field <paramref name="name"/> as the object it names; null without the field.</summary>
    internal static Func<T, GameObject?>? CompileHeld<T>(string name)
    {
        var field = typeof(T).GetField(name);
        if (field == null || field.FieldType.IsValueType) return null;
        var hand = Expression.Parameter(typeof(T));
        var asObject = typeof(FighterLink).GetMethod(nameof(AsObject), BindingFlags.NonPublic | BindingFlags.Static)!;
        return Expression.Lambda<Func<T, GameObject?>>(Expression.Call(asObject, Expression.Convert(Expression.Field(hand, field), typeof(object))), hand).Compile();
    }

    private static bool IsLive(object? held) => held is EngineObject eo ? eo : held != null;

    /// <summary>A reader of the reference field <paramref name="name"/>: true while it holds a live object; null without the field.</summary>
    internal static Func<T, bool>? CompileHolds<T>(string name)
    {
        var field = typeof(T).GetField(name);
        if (field == null || field.FieldType.IsValueType) return null;
        var hand = Expression.Parameter(typeof(T));
        var live = typeof(FighterLink).GetMethod(nameof(IsLive), BindingFlags.NonPublic | BindingFlags.Static)!;
        return Expression.Lambda<Func<T, bool>>(Expression.Call(live, Expression.Convert(Expression.Field(hand, field), typeof(object))), hand).Compile();
    }

    /// <summary>A reader of the bool field <paramref name="name"/>; null without the field.</summary>
    internal static Func<T, bool>? CompileFlag<T>(string name)
    {
        var field = typeof(T).GetField(name);
        if (field == null || field.FieldType != typeof(bool)) return null;
        var hand = Expression.Parameter(typeof(T));
        return Expression.Lambda<Func<T, bool>>(Expression.Field(hand, field), hand).Compile();
    }
}
