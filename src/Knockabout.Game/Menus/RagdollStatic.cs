using System.Collections;
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Props;

namespace Knockabout.Game.Menus;

/// <summary>
/// The menu fighter on its stand: the equipped skin holding the equipped weapon, or whatever the store
/// is showing, with a fist motor on each hand. It has no control, health or bot logic, only dressing.
/// Its object carries a kinematic body that the skin's hip hangs from.
/// </summary>
public sealed class RagdollStatic : Behaviour
{
    /// <summary>How far a skin of scale s is raised above the stand: (s − 1) × this, so its feet stay on the stand.</summary>
    public const float RaisePerScale = 1.4f;

    /// <summary>Bodies of the menu fighter never touch each other; its weapons and the world they do.</summary>
    public const int BodyGroup = 0x3F000000;

    public Template? selectedSkin;
    public Template? selectedWeapon;
    public RagdollHand? fistL, fistR;
    public GameObject? activeSkin;
    public GameObject? weaponLeft, weaponRight;
    public GameData? gameData;
    public Vector3 defPos;

    // Each dressing counts up, so the weapon of an earlier dressing still waiting for its frame is never made.
    private int _dressing;

    protected override void OnCreate()
    {
        gameData = MenuLookup.FindGameData();
        defPos = Transform.Position;
    }

    protected override void Start() => Change();

    /// <summary>The equipped skin with the equipped weapon.</summary>
    public void Change()
    {
        if (gameData != null) Dress(gameData.selectedSkin, gameData.selectedWeapon);
    }

    /// <summary>Skin <paramref name="i"/> with the equipped weapon.</summary>
    public void PreviewSkin(int i)
    {
        if (gameData != null) Dress(i, gameData.selectedWeapon);
    }

    /// <summary>The equipped skin with weapon <paramref name="i"/>.</summary>
    public void PreviewWeapon(int i)
    {
        if (gameData != null) Dress(gameData.selectedSkin, i);
    }

    private void Dress(int s, int w)
    {
        var d = gameData!;
        selectedWeapon = Pick(d.weapon, w);
        // A skin index the catalog does not have (an old or damaged save) shows the first skin instead of nothing.
        selectedSkin = Pick(d.skin, s) ?? Pick(d.skin, 0);

        float scale = selectedSkin?.GetComponent<SkinMainInfo>()?.scale ?? 1f;
        Transform.LocalScale = new Vector3(scale);
        Transform.Position = defPos + new Vector3(0, (scale - 1f) * RaisePerScale, 0);

        if (activeSkin != null) StartRoutine(Remove(activeSkin));
        if (weaponRight != null) StartRoutine(Remove(weaponRight));
        if (weaponLeft != null) StartRoutine(Remove(weaponLeft));
        activeSkin = weaponRight = weaponLeft = null;
        fistL = fistR = null;

        if (selectedSkin != null)
        {
            activeSkin = GameObject.Instantiate(selectedSkin.Root, Transform);
            var info = activeSkin.GetComponent<SkinMainInfo>();
            fistL = info?.fistL?.GameObject.GetComponent<RagdollHand>();
            fistR = info?.fistR?.GameObject.GetComponent<RagdollHand>();
            info?.fistL?.GameObject.AddComponent(new StaticRagdollHand());
            info?.fistR?.GameObject.AddComponent(new StaticRagdollHand());
            foreach (var body in activeSkin.GetComponentsInChildren<RigidBody>(includeInactive: true)) body.IgnoreGroup = BodyGroup;
        }
        if (GetComponent<RigidBody>() is { } root) root.IgnoreGroup = BodyGroup;
        StartRoutine(WeaponRoutine(++_dressing));
    }

    private static Template? Pick(Template?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    /// <summary>Hides <paramref name="go"/> at once and destroys it one or two seconds later.</summary>
    private IEnumerator Remove(GameObject go)
    {
        go.SetActive(false);
        yield return Wait.Seconds(Rand.Range(1, 3));
        if (go) Destroy(go);
    }

    private IEnumerator WeaponRoutine(int dressing)
    {
        if (selectedWeapon == null || selectedWeapon.Name == Tags.EmptyWeapon) yield break;
        yield return Wait.EndOfFrame;
        if (dressing != _dressing || fistR == null) yield break;
        var hand = fistR.Transform;
        weaponRight = GameObject.Instantiate(selectedWeapon, hand.Position, hand.Rotation);
        yield return Wait.EndOfFrame;
        if (dressing != _dressing || fistL == null) yield break;
        var second = selectedWeapon.GetComponent<WeaponMainInfo>()?.secondaryWeapon;
        if (second != null) weaponLeft = GameObject.Instantiate(second, fistL.Transform.Position, fistL.Transform.Rotation);
    }
}
