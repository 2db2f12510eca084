using System.Numerics;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Tests.UI;

/// <summary>A headless loop with one canvas and a hand-driven pointer.</summary>
internal sealed class UiRig
{
    public readonly HeadlessHost Host = new();
    public readonly Canvas Canvas;
    public UiSystem Ui => UiSystem.Of(Host.Runtime);

    public UiRig(Action<Canvas> build, Vector2? screen = null)
    {
        Canvas = null!;
        Canvas? made = null;
        Host.Runtime.RegisterScene("UiTest", _ =>
        {
            made = UiElement.Create(new Canvas { Name = "Canvas" });
            build(made);
        });
        Host.LoadScene("UiTest");
        Canvas = made!;
        if (screen is { } s) Ui.ScreenSize = s;
        Host.StepFrames(1);
    }

    public void Frame(int n = 1) => Host.StepFrames(n);

    public void MoveTo(Vector2 screen) { Ui.Input.PointerPosition = screen; Frame(); }

    public void Press(Vector2 screen) { Ui.Input.PointerPosition = screen; Ui.Input.PointerHeld = true; Frame(); }

    public void Release() { Ui.Input.PointerHeld = false; Frame(); }

    public void Click(Vector2 screen) { Press(screen); Release(); }

    /// <summary>A click that begins and ends between two frames: the frame sees the press, and the button up again.</summary>
    public void Tap(Vector2 screen) { Ui.Input.PointerPosition = screen; Ui.Input.PointerPressed = true; Ui.Input.PointerHeld = false; Frame(); }

    /// <summary>Presses at <paramref name="from"/> and moves to <paramref name="to"/> in a few frames, still held.</summary>
    public void DragTo(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
    }

    public void Type(string text) { Ui.Input.Typed.Append(text); Frame(); }

    public static Vector2 CenterOf(UiElement e) => e.ScreenRect.Center;
}
