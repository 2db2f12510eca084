using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;

namespace Knockabout.Game.Data;

/// <summary>Everything the player does with a key or a pad button, in the match, its camera and the menus.</summary>
public enum GameAction
{
    MoveForward, MoveBack, MoveLeft, MoveRight,
    AttackForward, AttackBack, AttackLeft, AttackRight,
    Jump, Pick, Weapon, Inventory, ItemPrevious, ItemNext, PlaceItem, Camera, StopTime, Heal, Leave, BattleNow,
    TurnLeft, TurnRight, TiltDown, TiltUp,
    MenuBack, MenuPreviousTab, MenuNextTab,
    FrameCounter, KnockOut,
}

/// <summary>Where an action is read: keys need to be told apart only within one group.</summary>
public enum ActionGroup { Match, Camera, Menu, Tools }

/// <summary>One row of the bindings table: the action, its group, its default key and pad button, and what the settings call it.</summary>
public readonly record struct Binding(GameAction Action, ActionGroup Group, Key Key, PadButton? Pad, string Title);

/// <summary>What became of a request to put an action on a key.</summary>
public enum RebindResult
{
    /// <summary>The action now uses the key.</summary>
    Done,
    /// <summary>The action already used the key.</summary>
    Unchanged,
    /// <summary>Another action of the same group uses the key; nothing changed.</summary>
    Conflict,
    /// <summary>The key belongs to the program (fullscreen, screenshots, debug lines) or is no key; nothing changed.</summary>
    Reserved,
    /// <summary>The action is not one the player may move.</summary>
    Fixed,
}

/// <summary>
/// The game's action map: which key and which pad button do each action, and the sticks and axis the match
/// reads. Every reader of the player's input goes through it: the fighter's control, the HUD's shortcuts
/// and key hints, the camera controls, the menus and the fighter sandbox. One instance per loop.
/// </summary>
public sealed class Bindings
{
    /// <summary>The mouse wheel's axis: wheel movement this frame, positive away from the player.</summary>
    public const string ScrollAxis = "Mouse ScrollWheel";

    private static readonly Binding[] s_defaults =
    [
        new(GameAction.MoveForward, ActionGroup.Match, Key.W, null, "MOVE FORWARD"),
        new(GameAction.MoveBack, ActionGroup.Match, Key.S, null, "MOVE BACK"),
        new(GameAction.MoveLeft, ActionGroup.Match, Key.A, null, "MOVE LEFT"),
        new(GameAction.MoveRight, ActionGroup.Match, Key.D, null, "MOVE RIGHT"),
        new(GameAction.AttackForward, ActionGroup.Match, Key.I, null, "ATTACK FORWARD"),
        new(GameAction.AttackBack, ActionGroup.Match, Key.K, null, "ATTACK BACK"),
        new(GameAction.AttackLeft, ActionGroup.Match, Key.J, null, "ATTACK LEFT"),
        new(GameAction.AttackRight, ActionGroup.Match, Key.L, null, "ATTACK RIGHT"),
        new(GameAction.Jump, ActionGroup.Match, Key.Space, PadButton.A, "JUMP"),
        new(GameAction.Pick, ActionGroup.Match, Key.F, PadButton.X, "PICK UP / DROP"),
        new(GameAction.Weapon, ActionGroup.Match, Key.G, PadButton.Y, "DRAW WEAPON"),
        new(GameAction.Inventory, ActionGroup.Match, Key.Tab, PadButton.DpadUp, "INVENTORY"),
        new(GameAction.ItemPrevious, ActionGroup.Match, Key.Left, PadButton.DpadLeft, "PREVIOUS ITEM"),
        new(GameAction.ItemNext, ActionGroup.Match, Key.Right, PadButton.DpadRight, "NEXT ITEM"),
        new(GameAction.PlaceItem, ActionGroup.Match, Key.Down, PadButton.DpadDown, "PLACE ITEM"),
        new(GameAction.Camera, ActionGroup.Match, Key.C, PadButton.Select, "SWITCH CAMERA"),
        new(GameAction.StopTime, ActionGroup.Match, Key.T, null, "STOP TIME"),
        new(GameAction.Heal, ActionGroup.Match, Key.H, null, "HEAL"),
        new(GameAction.Leave, ActionGroup.Match, Key.Escape, null, "PAUSE"),
        new(GameAction.BattleNow, ActionGroup.Match, Key.B, null, "BATTLE NOW"),
        new(GameAction.TurnLeft, ActionGroup.Camera, Key.Q, PadButton.LeftBumper, "TURN CAMERA LEFT"),
        new(GameAction.TurnRight, ActionGroup.Camera, Key.E, PadButton.RightBumper, "TURN CAMERA RIGHT"),
        new(GameAction.TiltDown, ActionGroup.Camera, Key.Z, null, "TILT CAMERA DOWN"),
        new(GameAction.TiltUp, ActionGroup.Camera, Key.X, null, "TILT CAMERA UP"),
        new(GameAction.MenuBack, ActionGroup.Menu, Key.Escape, PadButton.B, "BACK"),
        new(GameAction.MenuPreviousTab, ActionGroup.Menu, Key.Q, PadButton.LeftBumper, "PREVIOUS STORE TAB"),
        new(GameAction.MenuNextTab, ActionGroup.Menu, Key.E, PadButton.RightBumper, "NEXT STORE TAB"),
        new(GameAction.FrameCounter, ActionGroup.Tools, Key.F3, null, "FRAME COUNTER"),
        new(GameAction.KnockOut, ActionGroup.Tools, Key.K, null, "KNOCK OUT (SANDBOX)"),
    ];

    /// <summary>Keys the desktop program keeps for itself: F11 fullscreen, F12 screenshots, F4 debug lines.</summary>
    public static readonly Key[] ReservedKeys = { Key.F11, Key.F12, Key.F4 };

    private readonly Key[] _keys;
    private readonly PadButton?[] _pads;
    private static readonly Binding[] s_byAction = BuildIndex();

    public Bindings()
    {
        int n = Enum.GetValues<GameAction>().Length;
        _keys = new Key[n];
        _pads = new PadButton?[n];
        foreach (var b in s_defaults)
        {
            _keys[(int)b.Action] = b.Key;
            _pads[(int)b.Action] = b.Pad;
        }
    }

    private static Binding[] BuildIndex()
    {
        var index = new Binding[Enum.GetValues<GameAction>().Length];
        foreach (var b in s_defaults) index[(int)b.Action] = b;
        return index;
    }

    /// <summary>The table's rows with their default key and pad button, in the order the settings list them.</summary>
    public static IReadOnlyList<Binding> Defaults => s_defaults;

    /// <summary>The table's row of <paramref name="action"/>.</summary>
    public static Binding Row(GameAction action) => s_byAction[(int)action];

    /// <summary>Raised by every change of a key, so that hints can tell when to read the keys again.</summary>
    public int Version { get; private set; }

    /// <summary>The player may move the actions of a match and its camera to other keys; menu and tool keys stay.</summary>
    public static bool IsRebindable(GameAction action) => Row(action).Group is ActionGroup.Match or ActionGroup.Camera;

    /// <summary>The action of <paramref name="group"/> other than <paramref name="except"/> that uses <paramref name="key"/>, if any.</summary>
    public GameAction? ActionOn(Key key, ActionGroup group, GameAction? except = null)
    {
        foreach (var b in s_defaults)
            if (b.Group == group && b.Action != except && _keys[(int)b.Action] == key) return b.Action;
        return null;
    }

    /// <summary>
    /// Puts <paramref name="action"/> on <paramref name="key"/> unless another action of its group uses the key
    /// (<paramref name="conflict"/> names it) or the key is the program's own; a refused request changes nothing.
    /// </summary>
    public RebindResult TrySetKey(GameAction action, Key key, out GameAction? conflict)
    {
        conflict = null;
        if (!IsRebindable(action)) return RebindResult.Fixed;
        if (key == Key.None || Array.IndexOf(ReservedKeys, key) >= 0) return RebindResult.Reserved;
        if (_keys[(int)action] == key) return RebindResult.Unchanged;
        conflict = ActionOn(key, Row(action).Group, action);
        if (conflict != null) return RebindResult.Conflict;
        _keys[(int)action] = key;
        Version++;
        return RebindResult.Done;
    }

    /// <summary>Every key back to the table's default.</summary>
    public void ResetToDefaults()
    {
        foreach (var b in s_defaults) _keys[(int)b.Action] = b.Key;
        Version++;
    }

    // ---- saving ----

    /// <summary>The saved-progress key of an action's key: "key" and the action's name ("keyJump").</summary>
    public static string SaveKey(GameAction action) => "key" + action;

    /// <summary>What is saved for the action: its key's name, or the empty string while it has its default key.</summary>
    public string SavedName(GameAction action)
    {
        var key = _keys[(int)action];
        return key == Row(action).Key ? "" : key.ToString();
    }

    /// <summary>
    /// Puts the saved keys back: <paramref name="savedName"/> gives each rebindable action's saved name. An empty
    /// or unknown name, or a key the program keeps, leaves the default; saved keys that would share a key within
    /// a group (a save from another build) go back to their defaults. Returns the actions whose saved key was dropped.
    /// </summary>
    public List<GameAction> Restore(Func<GameAction, string> savedName)
    {
        var dropped = new List<GameAction>();
        var fromSave = new bool[_keys.Length];
        foreach (var b in s_defaults)
        {
            _keys[(int)b.Action] = b.Key;
            if (!IsRebindable(b.Action)) continue;
            string name = savedName(b.Action);
            if (name.Length == 0) continue;
            if (!Enum.TryParse<Key>(name, ignoreCase: false, out var key) || !Enum.IsDefined(key) || key == Key.None
                || Array.IndexOf(ReservedKeys, key) >= 0 || int.TryParse(name, out _))
            {
                dropped.Add(b.Action);
                continue;
            }
            _keys[(int)b.Action] = key;
            fromSave[(int)b.Action] = true;
        }
        // A saved key that meets another action's key in its group goes back, until no two share one.
        bool changed = true;
        while (changed)
        {
            changed = false;
            foreach (var b in s_defaults)
            {
                if (!fromSave[(int)b.Action]) continue;
                if (ActionOn(_keys[(int)b.Action], b.Group, b.Action) == null) continue;
                _keys[(int)b.Action] = b.Key;
                fromSave[(int)b.Action] = false;
                dropped.Add(b.Action);
                changed = true;
            }
        }
        Version++;
        return dropped;
    }

    /// <summary>The bindings of <paramref name="runtime"/>, the defaults until changed; made on first use.</summary>
    public static Bindings Of(Runtime runtime)
    {
        var b = runtime.GetService<Bindings>();
        if (b != null) return b;
        b = new Bindings();
        runtime.SetService(b);
        return b;
    }

    public Key KeyOf(GameAction action) => _keys[(int)action];

    public PadButton? PadOf(GameAction action) => _pads[(int)action];

    /// <summary>The action's key or pad button is held this frame (as recorded, while a replay plays).</summary>
    public bool Held(InputState input, GameAction action) =>
        _replaying ? (_replayHeld >> (int)action & 1) != 0 : LiveHeld(input, action);

    /// <summary>The action's key or pad button went down this frame (as recorded, while a replay plays).</summary>
    public bool Pressed(InputState input, GameAction action) =>
        _replaying ? (_replayPressed >> (int)action & 1) != 0 : LivePressed(input, action);

    private bool LiveHeld(InputState input, GameAction action) =>
        input.GetKey(_keys[(int)action]) || (_pads[(int)action] is { } p && input.GetPadButton(p));

    private bool LivePressed(InputState input, GameAction action) =>
        input.GetKeyDown(_keys[(int)action]) || (_pads[(int)action] is { } p && input.GetPadButtonDown(p));

    // ---- replays ----

    /// <summary>How many actions there are: bit n of a recorded frame is action n.</summary>
    public static int ActionCount { get; } = Enum.GetValues<GameAction>().Length;

    private bool _replaying;
    private ulong _replayHeld, _replayPressed;

    /// <summary>
    /// What the devices do this frame through the table, one bit per action (bit n is action n): the held
    /// actions and those that went down. A recorder keeps this, so a replay does not depend on the keys.
    /// </summary>
    public (ulong Held, ulong Pressed) ReadActions(InputState input)
    {
        ulong held = 0, pressed = 0;
        for (int a = 0; a < ActionCount; a++)
        {
            if (LiveHeld(input, (GameAction)a)) held |= 1UL << a;
            if (LivePressed(input, (GameAction)a)) pressed |= 1UL << a;
        }
        return (held, pressed);
    }

    /// <summary>A replay plays: from now on every action reads as these bits say (set before each frame), whatever the keys.</summary>
    public void Replay(ulong held, ulong pressed)
    {
        _replaying = true;
        _replayHeld = held;
        _replayPressed = pressed;
    }

    /// <summary>Whether a replay decides the actions (<see cref="Replay"/>).</summary>
    public bool Replaying => _replaying;

    /// <summary>−1, 0 or 1 from a pair of opposite actions (both held: 0).</summary>
    public float Axis(InputState input, GameAction minus, GameAction plus) =>
        (Held(input, plus) ? 1f : 0f) - (Held(input, minus) ? 1f : 0f);

    /// <summary>The movement stick: the gamepad's left stick.</summary>
    public static Vector2 MoveStick(InputState input) => input.GetStick(Stick.Left);

    /// <summary>The attack stick: the gamepad's right stick.</summary>
    public static Vector2 AttackStick(InputState input) => input.GetStick(Stick.Right);

    /// <summary>A named axis of the match: <see cref="ScrollAxis"/>, the mouse wheel.</summary>
    public static float GetAxis(InputState input, string name) =>
        name == ScrollAxis ? input.ScrollWheel : throw new ArgumentException($"no input axis named '{name}'", nameof(name));

    /// <summary>How a key hint shows the action's key: "Space", "Esc", "Tab", a letter or a digit.</summary>
    public string KeyName(GameAction action) => KeyLabel(_keys[(int)action]);

    public static string KeyLabel(Key key) => key switch
    {
        Key.None => "",
        Key.Escape => "Esc",
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    /// <summary>How a hint shows a pad button: by its printed name ("A", "LB", "BACK", "D-PAD UP").</summary>
    public static string PadLabel(PadButton button) => button switch
    {
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.Select => "BACK",
        PadButton.Start => "START",
        PadButton.DpadUp => "D-PAD UP",
        PadButton.DpadDown => "D-PAD DOWN",
        PadButton.DpadLeft => "D-PAD LEFT",
        PadButton.DpadRight => "D-PAD RIGHT",
        _ => button.ToString(),
    };

    /// <summary>
    /// The hint of an action: its pad button's name while the pad is in use and the action has one, else its
    /// key's name (an action without a pad button keeps showing its key).
    /// </summary>
    public string HintName(GameAction action, bool padInUse) =>
        padInUse && _pads[(int)action] is { } p ? PadLabel(p) : KeyName(action);
}
