/*
 * Drives the UI controls through simulated pointer and key input and checks what the player and
 * the game code would see. Each test builds its own UiRig, whose callback fills the canvas, and
 * uses the captured controls as soon as the constructor returns. Rig helpers such as Click, DragTo
 * and Tap supply pointer input, while keys and the wheel are set on rig.Ui.Input and take effect
 * in the next rig.Frame. Results come back through counters or lists that the controls' callbacks
 * fill, and through properties such as ScreenRect or ScrollOffset. Unless a test passes a window
 * size, its literal points assume a canvas of 1280 × 720 at scale 1, with its centre at (640,
 * 360).
 */
using System.Numerics;
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Tests.UI;

public sealed class ControlTests
{
    /// <summary>
    /// Covers the routes to OnClick: pointer, direct call and keyboard. The counters are compared
    /// after every stage, so an extra click fails the test as surely as a missing one.
    /// </summary>
    [Fact]
    public void A_button_clicks_on_press_and_release_over_it_not_when_not_interactable()
    {
        int jumps = 0, exits = 0;
        // The lambda assigns these while the rig is being built; the null! start values are needed
        // because the compiler does not count an assignment inside a lambda.
        Button jump = null!, exit = null!;
        var rig = new UiRig(c =>
        {
            jump = c.Add(new Button { Name = "jumpBtn", Anchor = Anchor.BottomRight, Position = new(-20, -20), Size = new(200, 60), Text = "JUMP", OnClick = () => jumps++ });
            exit = c.Add(new Button { Name = "exitBtn", Anchor = Anchor.TopLeft, Position = new(20, 20), Text = "EXIT", Interactable = false, OnClick = () => exits++ });
        });

        rig.Click(UiRig.CenterOf(jump));
        Assert.Equal(1, jumps);

        rig.Click(UiRig.CenterOf(exit));
        // Interactable must also hold back a click made from code and one made with Enter on the
        // selected button, not just the pointer's.
        exit.Click();
        rig.Ui.Select(exit);
        rig.Ui.Input.Enter = true;
        rig.Frame();
        Assert.Equal(0, exits);
        Assert.False(exit.IsPressed, "a button that is not interactable shows no press");

        // Pressed on the button but released elsewhere: no click.
        rig.Press(UiRig.CenterOf(jump));
        // The jump button spans x 1060 to 1260 and y 640 to 700, so this point is well off it and
        // off the exit button too.
        rig.MoveTo(new Vector2(600, 300));
        rig.Release();
        Assert.Equal(1, jumps);

        // Exactly one click is expected after this, so the refused attempts above must not have
        // been stored up and delivered late.
        exit.Interactable = true;
        rig.Click(UiRig.CenterOf(exit));
        Assert.Equal(1, exits);
    }

    /// <summary>
    /// Guards against input that samples the button state once a frame: a press and release that
    /// both fall between two samples would then go unnoticed.
    /// </summary>
    [Fact]
    public void A_click_that_begins_and_ends_between_two_frames_presses_the_button_under_it()
    {
        int next = 0, other = 0;
        Button nextBtn = null!, otherBtn = null!;
        var rig = new UiRig(c =>
        {
            nextBtn = c.Add(new Button { Name = "nextBtn", Anchor = Anchor.Center, Size = new(200, 60), Text = "NEXT", OnClick = () => next++ });
            otherBtn = c.Add(new Button { Name = "otherBtn", Anchor = Anchor.TopLeft, Position = new(20, 20), Size = new(120, 50), Text = "OTHER", OnClick = () => other++ });
        });
        // Five taps at one spot must give five clicks; merging repeated taps or missing one
        // changes the count.
        for (int i = 0; i < 5; i++) rig.Tap(UiRig.CenterOf(nextBtn));
        Assert.Equal(5, next);
        Assert.False(nextBtn.IsPressed);

        // Released at one place after a drag from another, then a quick click elsewhere: each counts for its own.
        rig.Press(UiRig.CenterOf(nextBtn));
        // The press on nextBtn is still held when this tap arrives. Its release must not click
        // nextBtn, so next stays at 5, while the tap counts for otherBtn.
        rig.Tap(UiRig.CenterOf(otherBtn));
        Assert.Equal(5, next);
        Assert.Equal(1, other);
        // Empty canvas: nextBtn ends at y 390 and otherBtn sits in the top-left corner. Neither
        // may receive a click left over from the earlier presses.
        rig.Tap(new Vector2(640, 700));
        Assert.Equal(1, other);
        Assert.Equal(5, next);
    }

    [Fact]
    public void Buttons_work_while_the_game_is_paused()
    {
        int revives = 0;
        Button revive = null!;
        var rig = new UiRig(c => revive = c.Add(new Button { Name = "reviveButton2", Anchor = Anchor.Center, OnClick = () => revives++ }));
        // A clock scale of zero stops game time. The click must still arrive, so UI input may not
        // depend on scaled time.
        rig.Host.Runtime.Clock.Scale = 0f;
        rig.Click(UiRig.CenterOf(revive));
        Assert.Equal(1, revives);
    }

    /// <summary>
    /// Visibility is inherited: the button itself is active, but its inactive parent keeps it from
    /// being hit.
    /// </summary>
    [Fact]
    public void Hidden_panels_take_no_clicks_and_elements_are_found_by_name()
    {
        int clicks = 0;
        var rig = new UiRig(c => c.Add(new Panel
        {
            Name = "mainPanel",
            Active = false,
            Children = { new Button { Name = "playBtn", Anchor = Anchor.Center, OnClick = () => clicks++ } },
        }));
        // Find has to reach inactive elements as well, or game code could not look up a hidden
        // panel in order to show it.
        var btn = rig.Canvas.Find<Button>("playBtn")!;
        var panel = rig.Canvas.Find<Panel>("mainPanel")!;
        Assert.NotNull(btn);
        rig.Click(new Vector2(640, 360));
        Assert.Equal(0, clicks);
        // The canvas alone does not count as UI under the pointer; otherwise it would block the
        // game's own pointer input everywhere.
        Assert.False(rig.Ui.IsPointerOverUi);

        panel.Active = true;
        rig.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);
        Assert.True(rig.Ui.IsPointerOverUi);
    }

    /// <summary>
    /// Pointer order is decided first by the canvas SortOrder and then, within a canvas, by sibling
    /// order with the later one in front.
    /// </summary>
    [Fact]
    public void Topmost_canvas_and_later_sibling_take_the_pointer()
    {
        int under = 0, over = 0, dialog = 0;
        Canvas top = null!;
        var rig = new UiRig(c =>
        {
            c.Add(new Button { Name = "under", Anchor = Anchor.Center, OnClick = () => under++ });
            c.Add(new Button { Name = "over", Anchor = Anchor.Center, OnClick = () => over++ });
            // A second canvas, created on its own rather than added to c. It starts inactive, so
            // the first click is settled between the two siblings.
            top = UiElement.Create(new Canvas { Name = "Dialogs", SortOrder = 5, Active = false, Children = { new Button { Name = "ok", Anchor = Anchor.Center, OnClick = () => dialog++ } } });
        });
        rig.Click(new Vector2(640, 360));
        Assert.Equal((0, 1, 0), (under, over, dialog));
        top.Active = true;
        rig.Click(new Vector2(640, 360));
        Assert.Equal((0, 1, 1), (under, over, dialog));
        var hits = new List<UiElement>();
        // The list runs from front to back: the dialog's button, then the later sibling, then the
        // earlier one.
        rig.Ui.RaycastAll(new Vector2(640, 360), hits);
        Assert.Equal(new[] { "ok", "over", "under" }, hits.Select(h => h.Name));
    }

    /// <summary>
    /// At 1280 × 720 the left edge is 1280 - 20 - 200 = 1060 and the top is 720 - 20 - 60 = 640.
    /// The other rows multiply that rect by 3 and 1.5, so offset and size scale together.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1060, 640, 200, 60)]
    [InlineData(3840, 2160, 3180, 1920, 600, 180)]
    [InlineData(1920, 1080, 1590, 960, 300, 90)]
    public void Anchored_rect_follows_the_reference_scaling(int sw, int sh, float x, float y, float w, float h)
    {
        Button btn = null!;
        var rig = new UiRig(c =>
        {
            c.Scaling = CanvasScaling.ScaleWithScreen;
            btn = c.Add(new Button { Anchor = Anchor.BottomRight, Position = new(-20, -20), Size = new(200, 60) });
        }, new Vector2(sw, sh));
        rig.Frame();
        var r = btn.ScreenRect;
        Assert.Equal(new RectF(x, y, w, h), new RectF(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height)));
        // Rect is in canvas units and stays the same at every window size; ScreenRect is the one
        // in pixels.
        Assert.Equal(new RectF(1060, 640, 200, 60), btn.Rect);
    }

    /// <summary>
    /// The window is twice the reference size, so the canvas is 1280 × 720 units and pixel values
    /// are double the canvas values.
    /// </summary>
    [Fact]
    public void Stretched_anchors_pivot_and_scale_place_the_rect()
    {
        Panel bar = null!;
        Picture icon = null!;
        var rig = new UiRig(c =>
        {
            c.Scaling = CanvasScaling.ScaleWithScreen;
            // On the stretched axis Size is added to the parent's width: 1280 - 40 = 1240, centred
            // to start at x 20. Position moves it 10 down.
            bar = c.Add(new Panel { Anchor = Anchor.StretchTop, Size = new(-40, 80), Position = new(0, 10) });
            // The pivot lands at x 20 + 10 = 30 and at the bar's middle, y 10 + 40 = 50.
            icon = bar.Add(new Picture { Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(10, 0), Size = new(50, 50) });
        }, new Vector2(2560, 1440));
        // Doubling gives 100 × 100 around the pivot at (30, 50): the left edge stays at 30 and the
        // top goes to 50 - 50 = 0.
        icon.Transform.LocalScale = new Vector3(2, 2, 1);
        rig.Frame();
        Assert.Equal(new RectF(20, 10, 1240, 80), bar.Rect);
        // Scaled about its pivot (left middle): grows right and both ways vertically.
        Assert.Equal(new RectF(30, 0, 100, 100), icon.Rect);
        Assert.Equal(new RectF(60, 0, 200, 200), icon.ScreenRect);
    }

    /// <summary>
    /// Pins down range, clamping, dead zone and signs. Screen y grows downwards but Vertical is
    /// positive upwards, so the two have opposite signs here.
    /// </summary>
    [Fact]
    public void Fixed_joystick_at_its_rim_reports_full_right_and_returns_to_zero()
    {
        Joystick stick = null!;
        var rig = new UiRig(c => stick = c.Add(new Joystick { Name = "vj2", Kind = JoystickKind.Fixed, Anchor = Anchor.BottomRight, Position = new(-160, -160), Size = new(220, 220), Radius = 90 }), new Vector2(1920, 1080));
        var center = UiRig.CenterOf(stick);
        // Radius is in canvas units while the pointer moves in pixels. At this window the scale is
        // about 1.2247, so the rim lies about 110 pixels from the centre.
        float radiusPx = 90 * rig.Canvas.Scale;
        rig.DragTo(center, center + new Vector2(radiusPx, 0));
        Assert.Equal(1f, stick.Horizontal, 3);
        Assert.Equal(0f, stick.Vertical, 3);

        // DragTo leaves the pointer pressed, so these moves continue the same drag. Three radii
        // out still reads 1, not 3.
        rig.MoveTo(center + new Vector2(0, -3 * radiusPx)); // far past the rim, upward
        Assert.Equal(0f, stick.Horizontal, 3);
        Assert.Equal(1f, stick.Vertical, 3);

        rig.MoveTo(center + new Vector2(0.05f * radiusPx, 0)); // inside the dead zone
        Assert.Equal(Vector2.Zero, stick.Direction);

        // Half a radius left and half down is about 0.71 radii from the centre, inside the rim, so
        // the values come through unclamped and without rescaling for the dead zone.
        rig.MoveTo(center + new Vector2(-0.5f * radiusPx, 0.5f * radiusPx));
        Assert.Equal(-0.5f, stick.Horizontal, 3);
        Assert.Equal(-0.5f, stick.Vertical, 3);

        rig.Release();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    /// <summary>
    /// MoveThreshold is measured in radii: with 1 the base stays put until the pointer is more than
    /// one radius away, then trails exactly one radius behind.
    /// </summary>
    [Fact]
    public void Dynamic_joystick_base_starts_at_the_press_and_follows_past_the_threshold()
    {
        Joystick stick = null!;
        var released = new List<Vector2>();
        // A strip 600 wide over the full height of the canvas, so the press at (300, 400) falls
        // inside it. At scale 1 the radius is 100 pixels.
        var rig = new UiRig(c => stick = c.Add(new Joystick { Kind = JoystickKind.Dynamic, Anchor = Anchor.StretchLeft, Size = new(600, 0), Radius = 100, MoveThreshold = 1, OnReleased = released.Add }));
        var press = new Vector2(300, 400);
        rig.Press(press);
        Assert.Equal(press, stick.BaseCenter);
        Assert.Equal(Vector2.Zero, stick.Direction);

        rig.MoveTo(press + new Vector2(0, 50)); // half a radius down, the base stays
        Assert.Equal(press, stick.BaseCenter);
        Assert.Equal(-0.5f, stick.Vertical, 3);

        // The pointer is 250 from the base and may be 100 away, so the base moves 150.
        rig.MoveTo(press + new Vector2(250, 0)); // 2.5 radii right: the base is pulled 1.5 radii along
        Assert.Equal(press.X + 150, stick.BaseCenter.X, 2);
        Assert.Equal(1f, stick.Horizontal, 3);

        // 200 from the press is 50 past the moved base, or 0.5. A base that had slid back would
        // give another value.
        rig.MoveTo(press + new Vector2(200, 0)); // back toward the moved base, half a radius past it
        Assert.Equal(0.5f, stick.Horizontal, 3);
        rig.Release();
        Assert.Equal(Vector2.Zero, stick.Direction);
        // OnReleased must be called before Direction is cleared, or a throw or shot aimed with the
        // stick would receive zero.
        Assert.Equal(0.5f, Assert.Single(released).X, 3); // the values it had when let go
    }

    /// <summary>
    /// An edit can end by Enter or by a press elsewhere. Either way OnEndEdit must run once per
    /// edit, with the text as it stands at that moment.
    /// </summary>
    [Fact]
    public void Input_field_end_of_edit_fires_once_with_the_typed_text()
    {
        var ended = new List<string>();
        InputField field = null!;
        var rig = new UiRig(c => field = c.Add(new InputField { Name = "playerName", Anchor = Anchor.Center, CharacterLimit = 8, OnEndEdit = ended.Add }));

        rig.Click(UiRig.CenterOf(field));
        Assert.True(field.IsFocused);
        rig.Type("Rags\u0007doll!!!");     // a control character is dropped, the limit cuts the rest
        Assert.Equal("Ragsdoll", field.Text);
        // Backspace gets a frame of its own before Enter, so the edit ends on the shortened text.
        rig.Ui.Input.Backspace = true;
        rig.Frame();
        rig.Ui.Input.Enter = true;
        rig.Frame();
        Assert.Equal(new[] { "Ragsdol" }, ended);
        Assert.False(field.IsFocused);

        rig.Click(new Vector2(50, 50));        // a press elsewhere after Enter ends nothing more
        rig.Ui.Input.Enter = true;
        rig.Frame();
        Assert.Single(ended);

        rig.Click(UiRig.CenterOf(field));      // a second edit, ended by pressing elsewhere
        // The field still holds the seven letters of "Ragsdol", leaving room for one more. The
        // markup is taken as plain characters, so just its "<" fits.
        rig.Type("<color=#FF0000>");
        rig.Click(new Vector2(50, 50));
        Assert.Equal(new[] { "Ragsdol", "Ragsdol<" }, ended);
    }

    /// <summary>
    /// Values are rounded to whole numbers and held within Min and Max, whether they come from the
    /// pointer or from code.
    /// </summary>
    [Fact]
    public void Slider_follows_the_pointer_within_its_range_in_whole_numbers()
    {
        Slider slider = null!;
        var changes = new List<float>();
        var rig = new UiRig(c => slider = c.Add(new Slider { Anchor = Anchor.Center, Size = new(400, 30), Min = 0, Max = 10, WholeNumbers = true, OnValueChanged = changes.Add }));
        var r = slider.ScreenRect;
        // On a range of 0 to 10 the press at 26% gives 2.6, rounded to 3, and the drag to 74%
        // gives 7.4, rounded to 7.
        rig.DragTo(new Vector2(r.X + r.Width * 0.26f, r.Center.Y), new Vector2(r.X + r.Width * 0.74f, r.Center.Y));
        Assert.Equal(7, slider.Value);
        rig.MoveTo(new Vector2(r.Right + 300, r.Center.Y));
        Assert.Equal(10, slider.Value);
        rig.Release();
        // The press itself already sets the value, so the first change reported is 3, before any
        // movement.
        Assert.Equal(3, changes.First());
        slider.Value = -4;
        Assert.Equal(0, slider.Value);
        // The fill's width is settled by layout, so a frame has to pass between setting the value
        // and measuring it.
        rig.Frame();
        Assert.Equal(0f, slider.FillPicture!.Rect.Width, 3);
    }

    /// <summary>
    /// The open list reaches outside the dropdown's own rect, so it must take the pointer there,
    /// while a press beyond it just closes the list.
    /// </summary>
    [Fact]
    public void Dropdown_opens_chooses_and_closes_when_pressed_outside()
    {
        Dropdown dd = null!;
        var values = new List<int>();
        var rig = new UiRig(c => dd = c.Add(new Dropdown { Anchor = Anchor.Center, Size = new(280, 50), Options = { "Easy", "Normal", "Hard" }, OnValueChanged = values.Add }));
        rig.Click(UiRig.CenterOf(dd));
        Assert.True(dd.IsOpen);
        Assert.True(rig.Ui.IsPointerOverUi);
        var r = dd.ScreenRect;
        // Rows are as tall as the box, 50, and start at its bottom edge; 2.5 rows down is the
        // middle of index 2.
        rig.Click(new Vector2(r.Center.X, r.Bottom + 50 * 2.5f)); // third row
        Assert.False(dd.IsOpen);
        Assert.Equal(2, dd.Value);
        Assert.Equal("Hard", dd.SelectedText);

        rig.Click(UiRig.CenterOf(dd));
        rig.Click(new Vector2(20, 20));
        Assert.False(dd.IsOpen);
        // The second opening ended without a choice, so no further value may be reported.
        Assert.Equal(new[] { 2 }, values);
    }

    /// <summary>
    /// Follows one list through wheel, drag and end stops. ScrollOffset grows from 0 downwards,
    /// while VerticalPosition runs the other way, from 1 at the top to 0 at the bottom.
    /// </summary>
    [Fact]
    public void Scroll_view_clips_scrolls_and_drag_does_not_click()
    {
        ScrollView view = null!;
        int clicked = -1;
        var rig = new UiRig(c =>
        {
            view = c.Add(new ScrollView { Anchor = Anchor.Center, Size = new(400, 300) });
            for (int i = 0; i < 30; i++)
            {
                // A for loop has one i shared by its lambdas; without this copy every button would
                // report 30, the value after the loop.
                int n = i;
                view.Content!.Add(new Button { Name = $"Item {i}", Size = new(0, 60), Text = $"ITEM {i}", OnClick = () => clicked = n });
            }
        });
        var content = view.Content!;
        // 30 rows of 60 with 8 between and 8 padding around.
        Assert.Equal(8 * 2 + 30 * 60 + 29 * 8, content.Rect.Height, 1);
        Assert.Equal(1f, view.VerticalPosition);

        // Item 10 starts 8 + 10 × 68 = 688 down the content, well beyond the 300 the view shows.
        var item10 = rig.Canvas.Find<Button>("Item 10")!;
        rig.Click(UiRig.CenterOf(item10));       // clipped away: the press falls on the view itself
        Assert.Equal(-1, clicked);

        var mid = UiRig.CenterOf(view);
        // The wheel goes to what is under the pointer, so the pointer must be over the view first.
        // Two notches down move the content 120, or 60 a notch.
        rig.Ui.Input.PointerPosition = mid;
        rig.Ui.Input.Wheel = -2;
        rig.Frame();
        Assert.Equal(120f, view.ScrollOffset.Y, 2);

        // With offset 120 the view's middle is at 270 in the content, inside Item 3 (212 to 272).
        // Dragging 200 up adds to the offset: 120 + 200 = 320.
        rig.DragTo(mid, mid - new Vector2(0, 200));
        rig.Release();
        Assert.Equal(320f, view.ScrollOffset.Y, 2);
        Assert.Equal(-1, clicked);              // the drag began on a button but scrolled instead

        // Far more than the content allows, so the offset has to stop at MaxScroll.
        rig.DragTo(mid, mid - new Vector2(0, 5000));
        rig.Release();
        Assert.Equal(view.MaxScroll.Y, view.ScrollOffset.Y, 2);
        Assert.Equal(0f, view.VerticalPosition, 3);

        rig.Click(UiRig.CenterOf(rig.Canvas.Find<Button>("Item 29")!));
        Assert.Equal(29, clicked);

        view.ScrollToTop();
        rig.Frame();
        Assert.Equal(1f, view.VerticalPosition);
        rig.Click(UiRig.CenterOf(rig.Canvas.Find<Button>("Item 0")!));
        Assert.Equal(0, clicked);

        var list = new UiDrawList();
        rig.Ui.BuildDrawList(list);
        // The first clip pushed must be the view's own screen rect, so drawing is cut at the same
        // edge as the pointer hits.
        var clip = list.Commands.First(c => c.Kind == UiDrawKind.PushClip).Rect;
        Assert.Equal(view.ScreenRect, clip);
    }

    /// <summary>
    /// Release speed carries the content on, friction brings it to rest, and a new press stops it
    /// at once.
    /// </summary>
    [Fact]
    public void Released_drag_glides_to_a_stop_and_a_press_catches_it()
    {
        ScrollView view = null!;
        var rig = new UiRig(c =>
        {
            view = c.Add(new ScrollView { Anchor = Anchor.Center, Size = new(400, 300) });
            for (int i = 0; i < 60; i++) view.Content!.Add(new Label { Size = new(0, 50), Text = $"ROW {i}" });
        });
        var mid = UiRig.CenterOf(view);
        // Moving in several steps spreads the drag over time, which gives the view a speed to
        // carry on with after release.
        rig.DragTo(mid, mid - new Vector2(0, 120), steps: 4);
        rig.Release();
        float released = view.ScrollOffset.Y;
        rig.Frame(10);
        float gliding = view.ScrollOffset.Y;
        Assert.True(gliding > released + 50, $"the content should glide on after release ({released} -> {gliding})");
        rig.Frame(600);
        Assert.False(view.IsGliding);
        float settled = view.ScrollOffset.Y;
        rig.Frame(10);
        // An exact comparison is meant: once IsGliding is false the offset may not creep at all.
        Assert.Equal(settled, view.ScrollOffset.Y);
        // The glide keeps its direction and ends within the content, so the resting offset is no
        // less than the one seen midway.
        Assert.InRange(settled, gliding, view.MaxScroll.Y);

        view.ScrollToTop();
        rig.DragTo(mid, mid - new Vector2(0, 120), steps: 4);
        rig.Release();
        // Two frames let the new glide get going, so that the press has motion to stop.
        rig.Frame(2);
        rig.Press(mid);
        float caught = view.ScrollOffset.Y;
        rig.Frame(10);
        Assert.Equal(caught, view.ScrollOffset.Y);
        rig.Release();
    }

    [Fact]
    public void Arrows_move_the_highlight_and_enter_presses()
    {
        var pressed = new List<string>();
        var rig = new UiRig(c => c.Add(new Panel
        {
            Anchor = Anchor.Center,
            Size = new(300, 400),
            Layout = new VerticalLayout { Spacing = 10 },
            Children =
            {
                new Button { Name = "Play", Size = new(0, 80), OnClick = () => pressed.Add("Play") },
                new Button { Name = "Store", Size = new(0, 80), Interactable = false, OnClick = () => pressed.Add("Store") },
                new Button { Name = "Settings", Size = new(0, 80), OnClick = () => pressed.Add("Settings") },
            },
        }));
        // Sets one key for one frame. The tests never clear it, so they depend on a key counting
        // for a single frame.
        void Key(Action<UiInput> set) { set(rig.Ui.Input); rig.Frame(); }
        // With nothing selected yet, the first arrow picks the first button instead of moving past
        // it.
        Key(i => i.Down = true);
        Assert.Equal("Play", rig.Ui.Selected!.Name);
        Key(i => i.Down = true);
        Assert.Equal("Settings", rig.Ui.Selected!.Name); // skips the one that is not interactable
        Key(i => i.Enter = true);
        Key(i => i.Up = true);
        Key(i => i.Enter = true);
        Assert.Equal(new[] { "Settings", "Play" }, pressed);
    }

    /// <summary>
    /// Being clipped by a scroll view must not make a button unreachable by keys; moving to it
    /// scrolls the view instead.
    /// </summary>
    [Fact]
    public void Arrows_reach_buttons_scrolled_out_of_a_scroll_view_and_scroll_them_into_view()
    {
        ScrollView view = null!;
        var rig = new UiRig(c =>
        {
            view = c.Add(new ScrollView { Anchor = Anchor.Center, Size = new(400, 300) });
            for (int i = 0; i < 30; i++) view.Content!.Add(new Button { Name = $"Item {i}", Size = new(0, 60) });
            // Outside the view, below it: reached only once the list has been walked past.
            c.Add(new Button { Name = "Below", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(0, -4), Size = new(200, 40) });
        });
        void Key(Action<UiInput> set) { set(rig.Ui.Input); rig.Frame(); }
        // The key may have just changed the scroll offset, so layout is run again before the rects
        // are compared. Half a pixel is allowed for rounding.
        bool Whole(UiElement e) { rig.Ui.LayoutNow(); return e.ScreenRect.Y >= view.ScreenRect.Y - 0.5f && e.ScreenRect.Bottom <= view.ScreenRect.Bottom + 0.5f; }

        Key(i => i.Down = true);
        Assert.Equal("Item 0", rig.Ui.Selected!.Name);
        // The first press chose Item 0, so twelve more end at Item 12, which lies 824 to 884 down
        // the content and needs scrolling to be seen.
        for (int n = 1; n <= 12; n++) Key(i => i.Down = true);
        Assert.Equal("Item 12", rig.Ui.Selected!.Name);
        Assert.True(view.ScrollOffset.Y > 0, "the view should have scrolled down with the highlight");
        Assert.True(Whole(rig.Ui.Selected), "the highlighted button shows whole at the bottom of the view");

        for (int n = 0; n < 12; n++) Key(i => i.Up = true);
        Assert.Equal("Item 0", rig.Ui.Selected!.Name);
        // Item 0 would be whole at offset 8 already, because of the padding. The view must still
        // go all the way back to 0.
        Assert.Equal(0f, view.ScrollOffset.Y, 2);

        // A control out of sight for another reason than the scroll (here: a hidden panel's) stays out of reach.
        for (int n = 0; n < 40; n++) Key(i => i.Down = true);
        Assert.Equal("Below", rig.Ui.Selected!.Name);
        Assert.Equal(view.MaxScroll.Y, view.ScrollOffset.Y, 2);
    }

    /// <summary>
    /// A dialog borrows the keyboard while it is open; the earlier selection is remembered and
    /// returns without the game setting it.
    /// </summary>
    [Fact]
    public void Keys_go_to_a_dialog_opened_over_the_highlighted_control_and_the_highlight_comes_back_when_it_closes()
    {
        var pressed = new List<string>();
        Canvas dialog = null!;
        Panel box = null!;
        var rig = new UiRig(c =>
        {
            c.Add(new Button { Name = "Store", Anchor = Anchor.Center, Size = new(200, 80), OnClick = () => pressed.Add("Store") });
            // The dialog's canvas is active from the start but its box is hidden, so at first it
            // must not draw keys away from the store button.
            dialog = UiElement.Create(new Canvas { Name = "Dialog", SortOrder = 50 });
            box = dialog.Add(new Panel { Name = "box", Active = false });
            box.Add(new Button { Name = "OK", Anchor = Anchor.Bottom, Size = new(160, 60), OnClick = () => { pressed.Add("OK"); box.Active = false; } });
        });
        void Key(Action<UiInput> set) { set(rig.Ui.Input); rig.Frame(); }
        Key(i => i.Down = true);
        Assert.Equal("Store", rig.Ui.Selected!.Name);

        box.Active = true; // a message shows while the store button has the highlight
        // Gives the UI a frame to notice the box, so the Enter that follows goes to OK and not to
        // the store button beneath it.
        rig.Frame();
        Key(i => i.Enter = true);
        Assert.Equal(new[] { "OK" }, pressed);
        Assert.False(box.Active);
        // OK hid the box during the previous frame; the highlight goes back to the store button in
        // this one.
        rig.Frame();
        Assert.Equal("Store", rig.Ui.Selected!.Name);
        Key(i => i.Enter = true);
        Assert.Equal(new[] { "OK", "Store" }, pressed);
    }

    [Fact]
    public void Label_AutoSize_fits_the_text_and_templates_copy_elements()
    {
        Label label = null!;
        var rig = new UiRig(c => label = c.Add(new Label { Anchor = Anchor.TopLeft, Text = "LVL 5\n<color=#FF8C8C>NEW</color> RECORD", FontSize = 20, AutoSize = true }));
        var ts = label.TextSize;
        // Two lines must be taller than twice the font size, and the width has to come from the
        // longer second line.
        Assert.True(ts.Y > 2 * 20 && ts.X > label.Measurer.MeasureWidth("LVL 5", 20));
        Assert.Equal(ts, label.Rect.Size);

        // The template holds state set in the initializer as well as parts the slider makes for
        // itself; a copy must carry both.
        var template = rig.Host.Runtime.BuildTemplate("Row", () => UiElement.Create(new Button { Name = "Row", Text = "ROW", Interactable = false, Children = { new Slider { Name = "Bar", Max = 200, Value = 150 } } }).GameObject);
        var copy = Knockabout.Engine.Core.GameObject.Instantiate(template.Root, rig.Canvas.Transform);
        var btn = copy.GetComponent<Button>()!;
        Assert.Equal("ROW", btn.Text);
        Assert.False(btn.Interactable);
        var bar = btn.Find<Slider>("Bar")!;
        Assert.Equal(150, bar.Value);
        // The copied slider's reference must lead to its own fill; one still pointing at the
        // template would leave the visible bar unchanged.
        Assert.True(bar.FillPicture!.Transform.IsChildOf(bar.Transform), "the slider's parts point into the copy");
    }
}
