using System.Collections;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Menus;

/// <summary>
/// The picture on a team slot button of what the slot holds: the weapon's or skin's list picture, or
/// the random picture for a slot left to chance. A locked slot shows none.
/// </summary>
public sealed class TeamImage : Behaviour
{
    /// <summary>The slot, 0 to 3.</summary>
    public int index;
    public TeamPanel? teamPanel;
    /// <summary>The picture of a random slot.</summary>
    public Sprite random = Sprite.Glyph("?");

    protected override void OnEnabled() => StartRoutine(Show());

    // A frame later, so the panel's first start has locked the slots that are closed.
    private IEnumerator Show()
    {
        yield return Wait.EndOfFrame;
        var picture = GetComponent<Picture>();
        if (picture == null) yield break;
        var slot = Transform.Parent?.GameObject.GetComponent<Button>();
        if (slot != null && !slot.Interactable)
        {
            picture.Enabled = false;
            yield break;
        }
        picture.Enabled = true;
        var sp = teamPanel?.storePanel;
        var d = sp?.gameData;
        if (sp == null || d == null) yield break;
        var slots = sp.isSkinPanel ? d.teamSkin : d.teamWeapon;
        var sprites = sp.isSkinPanel ? d.skinSprites : d.weaponSprites;
        int held = index >= 0 && index < slots.Length ? slots[index] : -1;
        picture.Sprite = held >= 0 && held < sprites.Length ? Sprite.Texture(sprites[held]) : random;
    }
}
