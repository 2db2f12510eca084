using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Hud;

/// <summary>
/// The HUD's on-screen sticks and action buttons as the player's setting wants them (the game data's
/// <c>touchControls</c>): automatic shrinks both clusters into their corners as small hints while the
/// keyboard or a gamepad plays, so the fight is not played behind them, and brings them back to full size
/// as soon as the mouse presses one of them; always keeps them full size; never hides them. In every mode
/// the sticks' handles show the direction the keys or the pad's sticks give.
/// </summary>
public sealed class TouchControls : Behaviour
{
    public const int Automatic = 0, Always = 1, Never = 2;
    /// <summary>Size of the clusters, against full size, while keys or a pad play.</summary>
    public const float HintScale = 0.5f;

    /// <summary>The cluster of the movement and camera sticks (bottom left) and of the attack stick and action buttons (bottom right).</summary>
    public GameObject? leftControls, rightControls;
    public Joystick? moveStick, attackStick, cameraStick;
    public List<Button> buttons = new();
    [NotCopied] public GameData? gameData;
    /// <summary>Keys or a pad played last (rather than the mouse on the controls).</summary>
    [NotCopied] public bool keysInUse;

    private static readonly PadButton[] s_padButtons = Enum.GetValues<PadButton>();

    protected override void Start() =>
        gameData = GameObject.Runtime?.FindWithTag(Tags.GameData)?.GetComponent<GameData>();

    protected override void Update()
    {
        var rt = GameObject.Runtime!;
        var input = InputState.Of(rt);
        var keys = Bindings.Of(rt);

        if (MouseOnControls()) keysInUse = false;
        else if (KeysOrPadPlaying(input, keys)) keysInUse = true;

        int mode = gameData != null ? gameData.touchControls : Automatic;
        bool shown = mode != Never;
        float scale = mode == Automatic && keysInUse ? HintScale : 1f;
        Apply(leftControls, shown, scale);
        Apply(rightControls, shown, scale);

        if (moveStick != null)
            moveStick.ShownDirection = Direction(input, keys, GameAction.MoveLeft, GameAction.MoveRight, GameAction.MoveBack, GameAction.MoveForward, Bindings.MoveStick(input));
        if (attackStick != null)
            attackStick.ShownDirection = Direction(input, keys, GameAction.AttackLeft, GameAction.AttackRight, GameAction.AttackBack, GameAction.AttackForward, Bindings.AttackStick(input));
        if (cameraStick != null)
            cameraStick.ShownDirection = Direction(input, keys, GameAction.TurnLeft, GameAction.TurnRight, GameAction.TiltDown, GameAction.TiltUp, Vector2.Zero);
    }

    private bool MouseOnControls()
    {
        if (moveStick != null && moveStick.IsHeld) return true;
        if (attackStick != null && attackStick.IsHeld) return true;
        if (cameraStick != null && cameraStick.IsHeld) return true;
        foreach (var b in buttons)
            if (b != null && b.IsPressed) return true;
        return false;
    }

    /// <summary>A key of the match or its camera held, a pad stick deflected or a pad button held this frame.</summary>
    public static bool KeysOrPadPlaying(InputState input, Bindings keys)
    {
        var table = Bindings.Defaults;
        for (int i = 0; i < table.Count; i++)
        {
            var b = table[i];
            if (b.Group is not (ActionGroup.Match or ActionGroup.Camera)) continue;
            // Through the table, so a replay's recorded actions count as the keys did.
            if (keys.Held(input, b.Action)) return true;
        }
        if (!input.PadConnected) return false;
        if (Bindings.MoveStick(input) != Vector2.Zero || Bindings.AttackStick(input) != Vector2.Zero) return true;
        foreach (var p in s_padButtons)
            if (input.GetPadButton(p)) return true;
        return false;
    }

    /// <summary>The direction held keys give (x right, y up, at most 1 long), else the pad's stick.</summary>
    private static Vector2 Direction(InputState input, Bindings keys, GameAction left, GameAction right, GameAction back, GameAction forward, Vector2 pad)
    {
        var v = new Vector2(keys.Axis(input, left, right), keys.Axis(input, back, forward));
        if (v == Vector2.Zero) return pad;
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    private static void Apply(GameObject? cluster, bool shown, float scale)
    {
        if (cluster == null) return;
        if (cluster.ActiveSelf != shown) cluster.SetActive(shown);
        var s = new Vector3(scale, scale, 1f);
        if (cluster.Transform.LocalScale != s) cluster.Transform.LocalScale = s;
    }
}
