/*
 * Measures a whole UI frame on a headless host: scripted pointer input, one runtime step, then
 * building the drawing list. Run registers and loads a menu scene, plays 200 untimed frames, then
 * times 3000 through the same local function and prints the summary with allocations per frame.
 */
using System.Diagnostics;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.UI;

namespace Knockabout.Bench;

/// <summary>UI cost per frame: pointer handling, layout and the drawing list of a menu-sized tree.</summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";
    public string Description => "UI handling + layout + drawing list, 200 elements, pointer moving and pressing";

    public void Run(string[] args)
    {
        var host = new HeadlessHost(seed: 1);
        host.Runtime.RegisterScene("Menu", _ =>
        {
            var c = UiElement.Create(new Canvas { Name = "Menu" });
            var view = c.Add(new ScrollView { Anchor = Anchor.Center, Size = new(600, 500) });
            for (int i = 0; i < 60; i++) view.Content!.Add(new Button { Size = new(0, 56), Text = $"ITEM {i} <color=#FFD54A>★</color>" });
            for (int i = 0; i < 20; i++) c.Add(new Label { Anchor = Anchor.TopLeft, Position = new(10, 10 + i * 30), Text = $"LINE {i}\n<color=#FF8C8C>RED</color>", AutoSize = true });
            c.Add(new Joystick { Anchor = Anchor.BottomLeft, Kind = JoystickKind.Dynamic });
            c.Add(new Slider { Anchor = Anchor.Bottom, Max = 100, Value = 40 });
        });
        host.LoadScene("Menu");
        var ui = UiSystem.Of(host.Runtime);
        var list = new UiDrawList();
        void Frame(int i)
        {
            // Input is set before the step so that this frame's step can act on it. The pointer
            // sweeps x 500 to 699 and y 200 to 499, is held for 15 frames of every 30, and the
            // wheel turns on every 50th.
            ui.Input.PointerPosition = new(500 + i % 200, 200 + i % 300);
            ui.Input.PointerHeld = i % 30 < 15;
            ui.Input.Wheel = i % 50 == 0 ? -1 : 0;
            host.Runtime.Step(host.FrameTime);
            ui.BuildDrawList(list);
        }
        for (int i = 0; i < 200; i++) Frame(i);
        // Read before the list and stopwatch exist, so the printed figure includes them: 3000
        // doubles of 8 bytes add about 8 B/frame.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var times = new List<double>(3000);
        var sw = new Stopwatch();
        for (int i = 0; i < 3000; i++)
        {
            sw.Restart();
            Frame(i);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var (median, p99, worst, mean) = Stats.Summarise(times);
        Console.WriteLine($"frames 3000  median {median * 1000:F1} us  p99 {p99 * 1000:F1} us  worst {worst * 1000:F1} us  mean {mean * 1000:F1} us  draw commands {list.Count}  allocated {bytes / 3000.0:F1} B/frame");
    }
}
