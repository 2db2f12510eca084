using Knockabout.Engine.Ads;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;

using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>
/// Keyboard and gamepad extras of the menu on top of the UI's own arrow-key and Enter handling: the left
/// stick moves the highlight like the arrows, and Escape or pad B closes the message box or else the
/// topmost open panel (through its close button, so the panel closes the way a click would close it); with
/// nothing left to close, on the bare main page, it asks whether to quit.
/// </summary>
public sealed class MenuNavigation : Behaviour
{
    /// <summary>Panels that Escape can close, with their close buttons, in drawing order (later ones on top).</summary>
    public readonly List<(GameObject panel, Button? close)> panels = new();
    public MessageCanvas? msgCanvas;
    /// <summary>Asked when Escape finds nothing to close.</summary>
    public QuitPrompt? quitPrompt;
    /// <summary>While it waits for a key to bind, Escape is its own.</summary>
    public KeyBindingPanel? keyPanel;
    /// <summary>The main page: the quit question is only asked while it shows (a store panel hides it).</summary>
    public GameObject? mainPanel;

    /// <summary>Stick deflection that counts as a step; it must fall back below the release before the next step.</summary>
    public float stickPress = 0.6f;
    public float stickRelease = 0.35f;

    private bool _stickHeld;

    protected override void Update()
    {
        var rt = GameObject.Runtime;
        if (rt == null) return;
        var input = InputState.Of(rt);
        var ui = UiSystem.Of(rt).Input;

        // The UI handles its keys before the frame's updates, so a stick step is taken in the next frame.
        var stick = Bindings.MoveStick(input);
        float m = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        if (!_stickHeld && m >= stickPress)
        {
            _stickHeld = true;
            if (MathF.Abs(stick.Y) >= MathF.Abs(stick.X)) { if (stick.Y > 0) ui.Up = true; else ui.Down = true; }
            else if (stick.X > 0) ui.Right = true;
            else ui.Left = true;
        }
        else if (_stickHeld && m < stickRelease) _stickHeld = false;

        // While a video covers the screen, its own card has the keys; the menu behind waits.
        if (rt.GetService<LocalAdService>() is { IsShowing: true }) return;
        if (keyPanel is { HoldsKeys: true }) return;
        if (Bindings.Of(rt).Pressed(input, GameAction.MenuBack) && !Back() && (mainPanel == null || mainPanel.ActiveSelf))
            quitPrompt?.Ask();
    }

    /// <summary>Closes the message box if it shows, otherwise the topmost open panel. Returns whether anything closed.</summary>
    public bool Back()
    {
        if (msgCanvas != null && msgCanvas.IsOpen)
        {
            msgCanvas.notiPanel!.SetActive(false);
            return true;
        }
        for (int i = panels.Count - 1; i >= 0; i--)
        {
            var (panel, close) = panels[i];
            if (panel == null || !panel.ActiveInHierarchy) continue;
            if (close != null && close.IsInteractable) close.Click();
            // A panel opened in this very frame has not wired its close button yet.
            if (panel.ActiveSelf) panel.SetActive(false);
            return true;
        }
        return false;
    }
}
