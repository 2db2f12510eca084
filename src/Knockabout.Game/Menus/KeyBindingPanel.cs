using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>
/// The controls panel: every action of a match and its camera with its key and pad button. Pressing an
/// action's key button waits for the next key pressed and puts the action on it, unless another action of
/// its group already uses that key (then a message says which, and nothing changes); Escape gives up the
/// wait. A reset puts every key back. Changes are saved at once and apply to the next match's HUD.
/// </summary>
public sealed class KeyBindingPanel : Behaviour
{
    public const string WaitingText = "PRESS A KEY…";

    /// <summary>One row of the list: its action, the button that shows and captures the key, the label of its pad button.</summary>
    public sealed class Row
    {
        public GameAction action;
        public Button? keyBtn;
        public Label? padTxt;
    }

    public GameData? gameData;
    public readonly List<Row> rows = new();
    public Button? resetBtn;
    /// <summary>What happened last: the key taken, or why it was refused.</summary>
    public Label? statusTxt;

    private Row? _capturing;
    private long _captureFrame = -1;
    private long _releasedFrame = -1;
    private bool _navigationWas;
    // Keys that were going down when the wait began (the Enter that pressed the button): not the answer.
    private readonly bool[] _downAtStart = new bool[(int)Key.F12 + 1];

    /// <summary>The action waiting for its key, or null.</summary>
    public GameAction? Capturing => _capturing?.action;

    /// <summary>
    /// True while a key is awaited, and in the frame the wait ended: the menu's Escape (which may have ended
    /// it) must not also close the panel.
    /// </summary>
    public bool HoldsKeys => _capturing != null || (GameObject.Runtime is { } rt && rt.Clock.Frame == _releasedFrame);

    protected override void Start()
    {
        gameData = MenuLookup.FindGameData();
        foreach (var r in rows)
        {
            var row = r;
            if (r.keyBtn != null) r.keyBtn.OnClick += () => BeginCapture(row.action);
        }
        if (resetBtn != null) resetBtn.OnClick += ResetToDefaults;
        ShowKeys();
    }

    public const string HelpText = "PRESS AN ACTION'S KEY, THEN THE KEY YOU WANT FOR IT.";

    protected override void OnEnabled()
    {
        if (statusTxt != null) statusTxt.Text = HelpText;
        if (gameData != null) ShowKeys();
    }

    protected override void OnDisabled() => EndCapture();

    private Bindings? Keys => GameObject.Runtime is { } rt ? Bindings.Of(rt) : null;

    /// <summary>Waits for the next key pressed (from the next frame on) to put <paramref name="action"/> on.</summary>
    public void BeginCapture(GameAction action)
    {
        var row = rows.Find(r => r.action == action);
        if (row == null || GameObject.Runtime is not { } rt) return;
        EndCapture();
        _capturing = row;
        _captureFrame = rt.Clock.Frame;
        var input = InputState.Of(rt);
        for (var k = Key.None + 1; k <= Key.F12; k++) _downAtStart[(int)k] = input.GetKeyDown(k);
        // Enter and the arrows are keys to bind now, not the menu's.
        var ui = UiSystem.Of(rt);
        _navigationWas = ui.KeyboardNavigation;
        ui.KeyboardNavigation = false;
        if (row.keyBtn != null) row.keyBtn.Text = WaitingText;
        if (statusTxt != null) statusTxt.Text = "PRESS THE KEY FOR " + Bindings.Row(action).Title + " (ESC GIVES UP)";
    }

    private void EndCapture()
    {
        if (_capturing == null) return;
        _capturing = null;
        if (GameObject.Runtime is { } rt)
        {
            _releasedFrame = rt.Clock.Frame;
            UiSystem.Of(rt).KeyboardNavigation = _navigationWas;
        }
        ShowKeys();
    }

    protected override void Update()
    {
        var rt = GameObject.Runtime;
        if (_capturing == null || rt == null) return;
        var input = InputState.Of(rt);
        bool sameFrame = rt.Clock.Frame == _captureFrame;
        if (input.GetKeyDown(Key.Escape) && !(sameFrame && _downAtStart[(int)Key.Escape]))
        {
            EndCapture();
            if (statusTxt != null) statusTxt.Text = "NOTHING CHANGED.";
            return;
        }
        for (var k = Key.None + 1; k <= Key.F12; k++)
        {
            if (!input.GetKeyDown(k) || (sameFrame && _downAtStart[(int)k])) continue;
            Take(k);
            return;
        }
    }

    /// <summary>Offers <paramref name="key"/> for the action awaiting one (what pressing it does).</summary>
    public void Take(Key key)
    {
        var row = _capturing;
        var keys = Keys;
        if (row == null || keys == null) return;
        var result = keys.TrySetKey(row.action, key, out var other);
        string title = Bindings.Row(row.action).Title;
        string name = Bindings.KeyLabel(key).ToUpperInvariant();
        string said = result switch
        {
            RebindResult.Done => title + " : " + name,
            RebindResult.Unchanged => title + " STAYS ON " + name,
            RebindResult.Conflict => "<color=#FF8C8C>" + name + " IS ALREADY USED FOR " + Bindings.Row(other!.Value).Title + "</color>",
            RebindResult.Reserved => "<color=#FF8C8C>" + name + " IS KEPT FOR THE WINDOW (F11 FULLSCREEN, F12 SCREENSHOT, F4 DEBUG)</color>",
            _ => "<color=#FF8C8C>" + title + " CANNOT BE MOVED</color>",
        };
        EndCapture();
        if (statusTxt != null) statusTxt.Text = said;
        if (result == RebindResult.Done) gameData?.SaveGame();
    }

    public void ResetToDefaults()
    {
        EndCapture();
        Keys?.ResetToDefaults();
        gameData?.SaveGame();
        ShowKeys();
        if (statusTxt != null) statusTxt.Text = "EVERY KEY IS BACK TO ITS DEFAULT.";
    }

    private void ShowKeys()
    {
        var keys = Keys;
        if (keys == null) return;
        foreach (var r in rows)
        {
            if (r == _capturing) continue;
            if (r.keyBtn != null) r.keyBtn.Text = Bindings.KeyLabel(keys.KeyOf(r.action)).ToUpperInvariant();
            if (r.padTxt != null) r.padTxt.Text = keys.PadOf(r.action) is { } p ? Bindings.PadLabel(p) : "-";
        }
    }
}
