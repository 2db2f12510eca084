using System.Collections;
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Hud;

/// <summary>
/// The in-match inventory: one button for every catalog item the player owns at least once, made one per
/// frame in catalog order each time the panel opens. An item is placed by dragging its button's stick (the
/// marker follows the pointer over the arena, or slides along the stick) or, with the keyboard or a pad,
/// by choosing it and placing it in front of the fighter. The caption names the chosen or pointed item and
/// what it does. While the player's fighter is dead or waiting to respawn the panel closes.
/// </summary>
public sealed class InventoryPanel : Behaviour
{
    /// <summary>How far in front of the fighter the keyboard and the pad place an item: just past the 2 a placement needs, where the enemy it fights stands.</summary>
    public const float PlaceAhead = 2.5f;
    public const string EmptyText = "NO ITEMS YET - BUY BOMBS, FREEZERS AND MORE IN THE ITEM STORE";

    /// <summary>The layout container that receives the item buttons (scene).</summary>
    public UiElement? contentPanel;
    /// <summary>The match driver, found by its tag the first time the panel opens.</summary>
    [NotCopied] public MainScript? mainScript;
    /// <summary>The item buttons in the panel.</summary>
    [NotCopied] public List<InventoryItem> existedItem = new();

    /// <summary>The chosen or pointed item's name and what it does (scene).</summary>
    public Label? captionTxt;
    /// <summary>Shown while the panel holds no button (scene).</summary>
    public Label? emptyTxt;

    [NotCopied] public GameData? gameData;

    /// <summary>The button the keyboard or the pad has chosen (its index in <see cref="existedItem"/>).</summary>
    [NotCopied] public int chosen;
    /// <summary>Whether the choice was made with keys this opening: the placement marker then shows in front of the fighter.</summary>
    [NotCopied] public bool choosingWithKeys;

    private GameObject? _preview;
    private bool _navigationWas = true;
    private bool _navigationTaken;

    protected override void OnEnabled()
    {
        var rt = GameObject.Runtime;
        if (rt == null) return;
        if (mainScript == null || !mainScript)
        {
            var go = rt.FindWithTag(Tags.MainScript);
            mainScript = go ? go!.GetComponent<MainScript>() : null;
        }
        gameData = mainScript?.gameData ?? (rt.FindWithTag(Tags.GameData) is { } g && g ? g.GetComponent<GameData>() : null);
        choosingWithKeys = false;
        _captioned = NotCaptioned;
        // The arrow keys and Enter choose and place items while the panel is up, not the HUD's buttons.
        var ui = UiSystem.Of(rt);
        _navigationWas = ui.KeyboardNavigation;
        ui.KeyboardNavigation = false;
        _navigationTaken = true;
        StartRoutine(Refresh());
    }

    protected override void OnDisabled()
    {
        RemovePreview();
        if (_navigationTaken && GameObject.Runtime != null) UiSystem.Of(GameObject.Runtime).KeyboardNavigation = _navigationWas;
        _navigationTaken = false;
    }

    /// <summary>Brings the buttons up to date: counts written, a button made for each owned item that has none, one per frame.</summary>
    public IEnumerator Refresh()
    {
        var d = gameData;
        if (d == null) yield break;
        for (int i = 0; i < d.itemAmount.Length; i++)
        {
            if (d.itemAmount[i] == 0) continue;
            var existing = ButtonOf(i);
            if (existing != null) existing.CheckAvailability();
            else if (d.itemBtn != null && contentPanel != null)
            {
                var go = GameObject.Instantiate(d.itemBtn, Vector3.Zero, Quaternion.Identity, contentPanel.Transform);
                var btn = go.GetComponent<InventoryItem>();
                if (btn != null)
                {
                    btn.inventoryPanel = this;
                    btn.itemArray = i;
                    if (btn.itemImage != null && i < d.itemBtnSprites.Length) btn.itemImage.Sprite = Sprite.Texture(d.itemBtnSprites[i]);
                    existedItem.Add(btn);
                    btn.CheckAvailability();
                }
            }
            yield return Wait.EndOfFrame;
        }
    }

    private InventoryItem? ButtonOf(int item)
    {
        foreach (var b in existedItem)
            if (b && b.itemArray == item) return b;
        return null;
    }

    /// <summary>A button that took itself out (its count reached 0) leaves the list, so a later refresh makes a fresh one.</summary>
    public void Forget(InventoryItem button)
    {
        int at = existedItem.IndexOf(button);
        if (at < 0) return;
        existedItem.RemoveAt(at);
        if (chosen > at || chosen >= existedItem.Count) chosen = Math.Max(0, chosen - 1);
    }

    /// <summary>The root of the player's fighter while it lives, else none.</summary>
    public GameObject? LivingPlayer
    {
        get
        {
            var ms = mainScript;
            if (ms == null || !ms || ms.mainPlayer == null || !ms.mainPlayer) return null;
            var rp = ms.mainRP;
            if (rp == null || !rp || rp.isDead) return null;
            return ms.mainPlayer;
        }
    }

    /// <summary>Hides the panel (a placement, a release, the fighter gone).</summary>
    public void Close() => GameObject.SetActive(false);

    /// <summary>Where the keyboard and the pad place an item: ahead of the fighter along its facing, at its height.</summary>
    public bool SpotInFront(out Vector3 spot, out Quaternion facing)
    {
        spot = default;
        facing = Quaternion.Identity;
        var player = LivingPlayer;
        if (player == null) return false;
        var f = player.Transform.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
        flat = Vector3.Normalize(flat);
        spot = player.Transform.Position + flat * PlaceAhead;
        facing = InventoryItem.FacingAway(player.Transform.Position, spot);
        return true;
    }

    protected override void Update()
    {
        var rt = GameObject.Runtime!;
        if (LivingPlayer == null)
        {
            Close();
            return;
        }
        if (emptyTxt != null && emptyTxt.GameObject.ActiveSelf != (existedItem.Count == 0)) emptyTxt.GameObject.SetActive(existedItem.Count == 0);

        var input = InputState.Of(rt);
        var keys = Bindings.Of(rt);
        bool dragging = false;
        foreach (var b in existedItem) dragging |= b && b.isDraggingItem;
        if (!dragging && existedItem.Count > 0)
        {
            if (keys.Pressed(input, GameAction.ItemPrevious)) { chosen = (chosen + existedItem.Count - 1) % existedItem.Count; choosingWithKeys = true; }
            if (keys.Pressed(input, GameAction.ItemNext)) { chosen = (chosen + 1) % existedItem.Count; choosingWithKeys = true; }
            chosen = Math.Clamp(chosen, 0, existedItem.Count - 1);
            if (keys.Pressed(input, GameAction.PlaceItem))
            {
                RemovePreview();
                var item = existedItem[chosen];
                if (item && SpotInFront(out var spot, out var facing)) item.Place(spot, facing);
                Close();
                return;
            }
        }
        UpdatePreview(dragging);
        ShowChoice(rt);
    }

    // While keys choose the item, a marker shows where it will go.
    private void UpdatePreview(bool dragging)
    {
        var d = gameData;
        if (!choosingWithKeys || dragging || d?.itemIndicator == null || !SpotInFront(out var spot, out var facing))
        {
            RemovePreview();
            return;
        }
        _preview ??= GameObject.Instantiate(d.itemIndicator, spot, facing);
        _preview.Transform.SetPositionAndRotation(spot, facing);
        InventoryItem.Tint(_preview, d.transBlue);
    }

    private void RemovePreview()
    {
        if (_preview != null && _preview) Destroy(_preview);
        _preview = null;
    }

    // The chosen button is framed; the caption names the item under the pointer, else the chosen one.
    private void ShowChoice(Runtime rt)
    {
        InventoryItem? pointed = null;
        var hovered = UiSystem.Of(rt).Hovered;
        for (int k = 0; k < existedItem.Count; k++)
        {
            var b = existedItem[k];
            if (!b) continue;
            b.ShowChosen(k == chosen && choosingWithKeys);
            if (hovered != null && hovered.Transform.IsChildOf(b.Transform)) pointed = b;
            if (b.isDraggingItem) pointed = b;
        }
        if (captionTxt == null) return;
        var shown = pointed ?? (existedItem.Count > 0 ? existedItem[Math.Clamp(chosen, 0, existedItem.Count - 1)] : null);
        int item = shown != null ? shown.itemArray : -1;
        // Written only when another item is shown: the panel makes no garbage while it stays up.
        if (item == _captioned) return;
        _captioned = item;
        captionTxt.Text = item >= 0 ? Caption(item) : "";
    }

    // The item the caption names; none yet after the panel opens.
    private int _captioned = NotCaptioned;
    private const int NotCaptioned = -2;

    /// <summary>An item's caption: its name in gold, then what it does.</summary>
    public string Caption(int item)
    {
        var d = gameData;
        if (d == null || item < 0 || item >= d.item.Length) return "";
        string name = d.item[item]?.Name ?? "";
        string effect = item < d.itemText.Length ? d.itemText[item] : "";
        return "<color=#FFD24D>" + RichText.Escape(name.ToUpperInvariant()) + "</color>  " + effect.Replace("\n", " ");
    }
}
