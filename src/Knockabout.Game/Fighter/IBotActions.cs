using System.Collections;
using System.Reflection;
using Knockabout.Engine.Core;

namespace Knockabout.Game.Fighter;

/// <summary>
/// The fighter's own actions that a bot's logic starts: jumping, the hop over an obstacle, picking up or
/// dropping, drawing its weapon and the attack routine. They live with the body, the locomotion and the
/// attacks; the bot logic reaches them only through this seam, so a test can watch them.
/// </summary>
public interface IBotActions
{
    void Jump(RagdollPlayer rp);
    void JumpOver(RagdollPlayer rp);
    void PickDrop(RagdollPlayer rp);
    void SpawnWeapon(RagdollPlayer rp);
    void Attack(RagdollPlayer rp);
}

/// <summary>
/// The default actions: the fighter's own parameterless routines or operations of these names, started on
/// the fighter; each does nothing while the fighter has no such member.
/// </summary>
public sealed class FighterBotActions : IBotActions
{
    public static readonly FighterBotActions Instance = new();

    private static readonly MethodInfo? s_jump = Find("Jump");
    private static readonly MethodInfo? s_jumpOver = Find("JumpOver");
    private static readonly MethodInfo? s_pickDrop = Find("PickDrop");
    private static readonly MethodInfo? s_spawnWeapon = Find("SpawnWeapon");
    private static readonly MethodInfo? s_attack = Find("Attack");

    private FighterBotActions() { }

    private static MethodInfo? Find(string name) => typeof(RagdollPlayer).GetMethod(name, Type.EmptyTypes);

    public void Jump(RagdollPlayer rp) => Run(rp, s_jump);
    public void JumpOver(RagdollPlayer rp) => Run(rp, s_jumpOver);
    public void PickDrop(RagdollPlayer rp) => Run(rp, s_pickDrop);
    public void SpawnWeapon(RagdollPlayer rp) => Run(rp, s_spawnWeapon);
    public void Attack(RagdollPlayer rp) => Run(rp, s_attack);

    private static void Run(RagdollPlayer rp, MethodInfo? method)
    {
        if (method == null) return;
        if (method.Invoke(rp, null) is IEnumerator steps) rp.StartRoutine(steps);
    }
}
