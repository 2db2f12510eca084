using System.Globalization;
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Hud;

/// <summary>
/// One item's button in the inventory, with its owned count and a small drag stick. Dragging the stick
/// shows a placement marker: over the arena it stands where the pointer points, otherwise it slides from
/// the fighter along the stick's direction (turned into the camera's view). The marker is blue where the
/// item may go (farther than 2 from the fighter) and red where it is too close; letting go there places
/// the item, spends one of the saved count and closes the panel.
/// </summary>
public sealed class InventoryItem : Behaviour
{
    /// <summary>A placement must be farther than this from the player's fighter.</summary>
    public const float MinDistance = 2f;
    /// <summary>The sliding marker moves by the stick's direction divided by this, each frame.</summary>
    public const float SlideDivisor = 5f;
    /// <summary>Farthest the pointer is followed over the arena.</summary>
    public const float PointerReach = 200f;

    private static readonly Color Magenta = new(1f, 0f, 1f);
    private static readonly Color ChosenGold = new(1f, 0.84f, 0.3f);

    private bool _chosen;

    [NotCopied] public InventoryPanel? inventoryPanel;
    /// <summary>The button's drag stick (template).</summary>
    public Joystick? itemJoystick;
    /// <summary>The button's picture of the item (template).</summary>
    public Picture? itemImage;
    /// <summary>The button (template): tinted magenta while dragging.</summary>
    public Button? itemBtn;
    /// <summary>The owned count (template).</summary>
    public Label? itemAmountTxt;
    [NotCopied] public bool isDraggingItem;
    /// <summary>The stick's last values during a drag.</summary>
    [NotCopied] public float ver;
    [NotCopied] public float hor;
    /// <summary>The marker's step direction in the ground plane.</summary>
    [NotCopied] public Vector3 dir;
    /// <summary>The placement marker of the current drag.</summary>
    [NotCopied] public GameObject? g;
    /// <summary>The catalog index of the button's item.</summary>
    [NotCopied] public int itemArray;

    private GameData? Data => inventoryPanel != null ? inventoryPanel.gameData : null;

    protected override void Start()
    {
        if (itemJoystick != null) itemJoystick.HandleColor = Color.Clear;
    }

    /// <summary>Writes the owned count; at 0 the button leaves the panel and is removed.</summary>
    public void CheckAvailability()
    {
        var d = Data;
        int count = d != null && itemArray >= 0 && itemArray < d.itemAmount.Length ? d.itemAmount[itemArray] : 0;
        if (itemAmountTxt != null) itemAmountTxt.Text = count.ToString(CultureInfo.InvariantCulture);
        if (count != 0) return;
        inventoryPanel?.Forget(this);
        GameObject.Transform.SetParent(null, keepWorldPlacement: false);
        Destroy(GameObject);
    }

    protected override void Update()
    {
        var stick = itemJoystick;
        var panel = inventoryPanel;
        if (stick == null || panel == null) return;
        float v = stick.Vertical, h = stick.Horizontal;
        // A drag lasts while the stick is held off its centre. Only letting go ends it: a pointer crossing
        // the stick's axis (one value exactly 0 for a frame) must not drop the item mid-drag.
        if (stick.IsHeld && (v != 0f || h != 0f)) Drag(v, h, panel);
        else if (isDraggingItem) Release(panel);
    }

    private void Drag(float v, float h, InventoryPanel panel)
    {
        var player = panel.LivingPlayer;
        var d = Data;
        if (player == null || d == null)
        {
            // The fighter went down mid-drag: nothing to place from.
            EndDrag();
            return;
        }
        ver = v;
        hor = h;
        dir = new Vector3(h, 0f, v);
        var cam = panel.mainScript?.mainCamera;
        if (cam != null && cam)
        {
            var turned = Vector3.Transform(dir, cam.Transform.Rotation);
            var flat = new Vector3(turned.X, 0f, turned.Z);
            if (flat.LengthSquared() > 0f) dir = flat;
        }
        var at = player.Transform.Position;
        if (!isDraggingItem)
        {
            if (d.itemIndicator == null) return;
            g = GameObject.Instantiate(d.itemIndicator, at, Quaternion.Identity);
            isDraggingItem = true;
            if (itemJoystick != null) itemJoystick.HandleColor = Color.White;
            if (itemBtn != null) itemBtn.Color = Magenta;
        }
        if (g == null || !g) return;
        var p = g.Transform.Position;
        g.Transform.Position = PointedSpot(cam, out var spot) ? spot : new Vector3(p.X, at.Y, p.Z) + dir / SlideDivisor;
        g.Transform.Rotation = FacingAway(at, g.Transform.Position);
        Tint(g, Vector3.Distance(g.Transform.Position, at) > MinDistance ? d.transBlue : d.transRed);
    }

    // Over the arena, the spot under the pointer at a fighter's height above the ground it points at.
    private bool PointedSpot(Camera? cam, out Vector3 spot)
    {
        spot = default;
        var rt = GameObject.Runtime!;
        var ui = UiSystem.Of(rt);
        if (cam == null || !cam || ui.IsPointerOverUi) return false;
        var world = cam.GameObject.Scene?.FindSystem<PhysicsWorld>();
        if (world == null) return false;
        var pointer = ui.Input.PointerPosition;
        var (origin, direction) = cam.ScreenPointToRay(new Vector2(pointer.X, Camera.ScreenSize.Y - pointer.Y));
        // Past fighters and loose props: the marker goes on the arena itself.
        for (int tries = 0; tries < 6; tries++)
        {
            if (!world.Raycast(origin, direction, out var hit, PointerReach)) return false;
            var body = hit.Body;
            if (body == null || !body)
            {
                spot = hit.Point + new Vector3(0f, FighterBody.RootHeight, 0f);
                return true;
            }
            origin = hit.Point + Vector3.Normalize(direction) * 0.05f;
        }
        return false;
    }

    private void Release(InventoryPanel panel)
    {
        var marker = g;
        EndDrag();
        if (marker != null && marker)
        {
            var player = panel.LivingPlayer;
            if (player != null && Vector3.Distance(marker.Transform.Position, player.Transform.Position) > MinDistance)
                Place(marker.Transform.Position, marker.Transform.Rotation);
        }
        panel.Close();
    }

    // The drag is over: the stick and button look idle again and the marker goes.
    private void EndDrag()
    {
        isDraggingItem = false;
        if (itemJoystick != null) itemJoystick.HandleColor = Color.Clear;
        if (itemBtn != null) itemBtn.Color = _chosen ? ChosenGold : Color.White;
        if (g != null && g) Destroy(g);
        g = null;
    }

    /// <summary>
    /// Puts the item into the arena at <paramref name="at"/>, turned by <paramref name="facing"/>, spends one
    /// of the saved count and saves. Does nothing when none is left.
    /// </summary>
    public void Place(Vector3 at, Quaternion facing)
    {
        var d = Data;
        if (d == null || itemArray < 0 || itemArray >= d.item.Length || itemArray >= d.itemAmount.Length) return;
        if (d.itemAmount[itemArray] <= 0 || d.item[itemArray] is not { } template) return;
        GameObject.Instantiate(template, at, facing);
        d.itemAmount[itemArray] -= 1;
        CheckAvailability();
        d.SaveGame();
        FightEvents.Of(GameObject.Runtime!).RaiseItemPlaced(itemArray);
    }

    protected override void OnDisabled()
    {
        // Closed in the middle of a drag (the inventory key, the fighter gone): nothing is placed.
        if (isDraggingItem || g != null) EndDrag();
    }

    /// <summary>Gilds the button's rim while the keyboard or the pad has it chosen.</summary>
    public void ShowChosen(bool on)
    {
        _chosen = on;
        if (itemBtn == null || isDraggingItem) return;
        var want = on ? ChosenGold : Color.White;
        if (itemBtn.Color != want) itemBtn.Color = want;
    }

    /// <summary>A placement turned to face away from the fighter, so a rocket flies off ahead of it.</summary>
    public static Quaternion FacingAway(Vector3 fighter, Vector3 spot)
    {
        var away = new Vector3(spot.X - fighter.X, 0f, spot.Z - fighter.Z);
        return away.LengthSquared() > 1e-6f ? MathUtil.LookRotation(away) : Quaternion.Identity;
    }

    /// <summary>Colours every part of a marker.</summary>
    public static void Tint(GameObject marker, Color colour)
    {
        var children = marker.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.GetComponent<MeshRenderer>() is { } m && m.Color != colour) m.Color = colour;
        if (marker.GetComponent<MeshRenderer>() is { } r && r.Color != colour) r.Color = colour;
    }
}
