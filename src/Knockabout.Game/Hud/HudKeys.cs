using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Hud;

/// <summary>
/// Says whether the scene's HUD owns the frame-rate key (F3): while it does, the desktop program leaves
/// F3 and its own counter alone, so a match shows one counter.
/// </summary>
public sealed class FrameCounterClaim
{
    public bool Active;

    public static FrameCounterClaim Of(Runtime runtime)
    {
        var c = runtime.GetService<FrameCounterClaim>();
        if (c == null)
        {
            c = new FrameCounterClaim();
            runtime.SetService(c);
        }
        return c;
    }
}

/// <summary>Keyboard and gamepad shortcuts for the HUD buttons, and the frame-rate counter's key, as bound.</summary>
public sealed class HudKeys : Behaviour
{
    public GameCanvas? canvas;
    public GameObject? fpsCounter;

    protected override void OnEnabled()
    {
        if (GameObject.Runtime != null) FrameCounterClaim.Of(GameObject.Runtime).Active = true;
    }

    protected override void OnDisabled()
    {
        if (GameObject.Runtime == null) return;
        FrameCounterClaim.Of(GameObject.Runtime).Active = false;
        UiSystem.Of(GameObject.Runtime).KeyboardNavigation = true;
    }

    protected override void Update()
    {
        var input = InputState.Of(GameObject.Runtime!);
        var keys = Bindings.Of(GameObject.Runtime!);
        // While the fight runs, the arrows and Enter may be the player's bound keys, not the HUD's highlight;
        // the result and death panels (which hide the main panel) and the loot offer (which stops the
        // fight) take them again.
        var pause = canvas?.pausePanel is { } pp ? pp.GetComponent<PausePanel>() : null;
        bool paused = pause != null && pause.isOpen;
        UiSystem.Of(GameObject.Runtime!).KeyboardNavigation = paused || canvas?.mainPanel is not { ActiveInHierarchy: true } || canvas.lootPanel is { ActiveInHierarchy: true };
        // While paused only the leave key acts: it gives the match back.
        if (paused)
        {
            if (keys.Pressed(input, GameAction.Leave)) pause!.Close();
            return;
        }
        if (keys.Pressed(input, GameAction.FrameCounter) && fpsCounter != null) fpsCounter.SetActive(!fpsCounter.ActiveSelf);
        var c = canvas;
        if (c == null) return;
        if (keys.Pressed(input, GameAction.Pick)) Press(c.pickBtn);
        if (keys.Pressed(input, GameAction.Weapon)) Press(c.weaponBtn);
        if (keys.Pressed(input, GameAction.Inventory)) Press(c.inventoryBtn);
        if (keys.Pressed(input, GameAction.Camera)) Press(c.cameraBtn);
        if (keys.Pressed(input, GameAction.StopTime)) Press(c.stopTimeBtn);
        if (keys.Pressed(input, GameAction.Heal)) Press(c.healBtn);
        if (keys.Pressed(input, GameAction.Leave)) Press(c.exitBtn);
        if (keys.Pressed(input, GameAction.BattleNow)) Press(c.battleNowBtn);
    }

    // Only what the player could press: a hidden panel's button does nothing.
    private static void Press(Button? b)
    {
        if (b != null && b.GameObject.ActiveInHierarchy) b.Click();
    }
}

/// <summary>Plays the label's pop clip whenever its text changes to something new.</summary>
public sealed class LabelPop : Behaviour
{
    private Label? _label;
    private Engine.Animation.Animator? _anim;
    private string? _last;

    protected override void Start()
    {
        _label = GetComponent<Label>();
        _anim = GetComponent<Engine.Animation.Animator>();
        _last = _label?.Text;
    }

    protected override void LateUpdate()
    {
        if (_label == null || _anim == null) return;
        var text = _label.Text;
        if (ReferenceEquals(text, _last)) return;
        _last = text;
        if (text.Length > 0 && _anim.Controller?.Find(Match.MainScript.PopState) != null) _anim.Play(Match.MainScript.PopState);
    }
}

/// <summary>Keeps the clock's frame out of sight in the modes without a clock (their clock label reads the no-clock word).</summary>
public sealed class ClockFrame : Behaviour
{
    public Label? label;
    private Panel? _frame;
    private float _backAlpha;

    protected override void Start()
    {
        _frame = GetComponent<Panel>();
        _backAlpha = _frame?.Color.A ?? 0f;
    }

    protected override void LateUpdate()
    {
        if (label == null || _frame == null) return;
        bool none = label.Text == Match.MainScript.NoClockText;
        // The frame's own colour and the label's alpha; the object stays active so the label keeps its state.
        float a = none ? 0f : 1f;
        if (label.Color.A != a) label.Color = label.Color with { A = a };
        var back = _frame.Color;
        float backA = none ? 0f : _backAlpha;
        if (back.A != backA) _frame.Color = back with { A = backA };
    }
}
