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

/// <summary>The fighter's own routines and operations, started on the fighter.</summary>
public sealed class FighterActions : IBotActions
{
    public static readonly FighterActions Instance = new();

    private FighterActions() { }

    public void Jump(RagdollPlayer rp) => rp.StartRoutine(rp.Jump());
    public void JumpOver(RagdollPlayer rp) => rp.StartRoutine(rp.JumpOver());
    public void PickDrop(RagdollPlayer rp) => rp.PickDrop();
    public void SpawnWeapon(RagdollPlayer rp) => rp.StartRoutine(rp.SpawnWeapon());
    public void Attack(RagdollPlayer rp) => rp.StartRoutine(rp.Attack());
}
