/*
 * Builds a demo scene in which UI controls are laid over a simple lit backdrop, and keeps their
 * effects visible while someone plays with them. Build makes the backdrop, then the canvas, and
 * hands references to the controls to a single GalleryReadouts component on that canvas. Click and
 * change handlers only alter counters or flags on that component, or act directly, such as playing
 * the click or toggling the message panel. Its Update then copies counters and control values into
 * labels, fills and the arrow each frame. The references must therefore be in place before the
 * first Update.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Content;

/// <summary>Every UI control on one screen, working with the mouse, for looking at the toolkit and the font.</summary>
public static class UiGalleryScene
{
    /// <summary>
    /// Partly transparent, so the 3D backdrop shows faintly through the panels that use it.
    /// </summary>
    private static readonly Color PanelBg = new(0.07f, 0.08f, 0.12f, 0.82f);

    /// <summary>
    /// The scene argument serves only to reach the runtime's UI system for the gradient texture;
    /// the game objects are created without passing it.
    /// </summary>
    public static void Build(Scene scene)
    {
        // The camera sits 10 back from its target and 3 above it, so it looks down at about 17
        // degrees onto the floor.
        var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0, 4, -10);
        cam.Transform.LookAt(new Vector3(0, 1, 0));
        cam.AddComponent(new Camera { IsMain = true, Background = new Color(0.24f, 0.3f, 0.42f) });
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Engine.Mathx.Euler.FromEuler(50, -30, 0);
        sun.AddComponent(new Light());
        // Centred half its height below zero, so the top of the floor lies at y = 0.
        GameObject.CreateCube("Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), new Color(0.35f, 0.45f, 0.35f));

        // Created before the controls because the handlers below capture it. They read its fields
        // when they run, not when they are made, so a handler may use a control that Build assigns
        // later.
        var r = new GalleryReadouts();
        var canvas = UiElement.Create(new Canvas { Name = "Gallery Canvas" });
        canvas.GameObject.AddComponent(r);
        // A soft two-tone click, made here so the gallery shows sound working without the game's sound bank.
        r.clickClip = Engine.Audio.Synth.Mix(
                Engine.Audio.Synth.Tone(0.06f, 880f).Decay(0.012f),
                Engine.Audio.Synth.Tone(0.06f, 1320f).Decay(0.008f).Gain(0.5f))
            .FadeOut(0.01f).Normalize(0.6f).ToClip("gallery click");
        r.clickSource = canvas.GameObject.AddComponent(new Engine.Audio.AudioSource());

        canvas.Add(new Label
        {
            Name = "titleTxt", Anchor = Anchor.Top, Position = new(0, 10), Size = new(1240, 50), FontSize = 34,
            Text = "UI GALLERY  <color=#FFD54A>★</color>  <color=#8CE0FF>◕‿◕</color>  <color=#FF8C8C>复活中</color>",
        });

        // Buttons
        var buttons = canvas.Add(new Panel
        {
            Name = "buttonsPanel", Anchor = Anchor.TopLeft, Position = new(20, 70), Size = new(300, 300), Color = PanelBg, CornerRadius = 14,
            Layout = new VerticalLayout { Padding = 14, Spacing = 12 },
        });
        buttons.Add(new Label { Text = "BUTTONS", Size = new(0, 26), FontSize = 20, Align = TextAlign.Left, Color = new Color(0.7f, 0.8f, 1f) });
        buttons.Add(new Button
        {
            Name = "playBtn", Size = new(0, 60), Text = "PLAY ▶",
            OnClick = () =>
            {
                r.clicks++;
                r.clickSource?.PlayOneShot(r.clickClip);
            },
        });
        // The handler would add 1000, not 1, so a click that got through to this disabled button
        // would stand out at once in the CLICKS label.
        buttons.Add(new Button { Name = "lockedBtn", Size = new(0, 60), Text = "NOT INTERACTABLE", Interactable = false, OnClick = () => r.clicks += 1000 });
        // Toggles the panel from its own current state, so it stays right after CLOSE has hidden
        // it. messagePanel is assigned only at the end of Build, which is soon enough since it is
        // read on click.
        buttons.Add(new Button { Name = "messageBtn", Size = new(0, 60), Text = "SHOW MESSAGE", Color = new Color(0.75f, 0.3f, 0.55f), OnClick = () => r.messagePanel!.GameObject.SetActive(!r.messagePanel.GameObject.ActiveSelf) });
        r.clicksTxt = buttons.Add(new Label { Name = "clicksTxt", Size = new(0, 40), FontSize = 22, Text = "CLICKS: 0" });

        canvas.Add(new Panel
        {
            Name = "wrapPanel", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(20, 380), Size = new(300, 100), Color = PanelBg, CornerRadius = 14,
            Children =
            {
                new Label
                {
                    Anchor = Anchor.Stretch, Size = new(-24, -16), FontSize = 17, Align = TextAlign.TopLeft, WordWrap = true,
                    Text = "Wrapped: a heavy <color=#FFD54A>golden hammer</color> that knocks fighters flat and sends them flying.",
                },
            },
        });

        // Mark-up samples
        var markup = canvas.Add(new Panel { Name = "markupPanel", Anchor = Anchor.TopLeft, Position = new(340, 70), Size = new(420, 190), Color = PanelBg, CornerRadius = 14 });
        // Each line tries a different case: line breaks, a colour inside a colour that must return
        // to the outer one, a bad colour value and a tag meant to appear as text, and escaped
        // mark-up. The last line mixes scripts, symbols and accents to exercise the font.
        markup.Add(new Label
        {
            Anchor = Anchor.Stretch, Size = new(-28, -20), FontSize = 19, Align = TextAlign.TopLeft,
            Text = "NO PVP STAGES UNLOCKED YET.\nFINISH <color=#FF8C8C>CAMPAIGN 1</color> TO UNLOCK.\n"
                 + "<color=#7CFC7C>nested <color=#FFD54A>gold</color> back to green</color>\n"
                 + "broken: <color=#ZZZ>as text</color> <b>x</b>\n"
                 + "escaped name: " + RichText.Escape("<color=#FF0000>Hax</color>") + "\n"
                 + "复活中10s...  ★★★  ← ↑ → ↓  Ünïcödé ©",
        });

        // Names its texture by key only; the pixels are stored under the same key by the
        // MakeGradient call that follows.
        markup.Add(new Picture { Name = "textureImg", Anchor = Anchor.BottomRight, Position = new(-12, -8), Size = new(72, 30), Sprite = Sprite.Texture(GradientKey) });
        MakeGradient(UiSystem.Of(scene.Runtime));

        // Slider, bars, text field, drop-down
        var controls = canvas.Add(new Panel { Name = "controlsPanel", Anchor = Anchor.TopLeft, Position = new(340, 270), Size = new(420, 300), Color = PanelBg, CornerRadius = 14 });
        r.slider = controls.Add(new Slider { Name = "volumeSlider", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(16, 22), Size = new(260, 26), Min = 0, Max = 100, WholeNumbers = true, Value = 65 });
        r.sliderTxt = controls.Add(new Label { Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(290, 14), Size = new(120, 40), FontSize = 22, Align = TextAlign.Left });
        r.healthFill = controls.Add(new Picture { Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(16, 66), Size = new(260, 18), Sprite = Sprite.Rounded(9), Color = new Color(0.9f, 0.25f, 0.25f), Fill = FillMethod.Horizontal });
        r.radial = controls.Add(new Picture { Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(300, 56), Size = new(46, 46), Sprite = Sprite.Circle, Color = new Color(1f, 0.8f, 0.25f), Fill = FillMethod.Radial });
        controls.Add(new Picture { Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(356, 56), Size = new(46, 46), Sprite = Sprite.Glyph("★"), Color = new Color(1f, 0.85f, 0.3f) });
        r.arrow = controls.Add(new Picture { Anchor = Anchor.TopLeft, Pivot = new(0.5f, 0.5f), Position = new(40, 140), Size = new(44, 44), Sprite = Sprite.Glyph("▲"), Color = new Color(0.5f, 0.9f, 1f) });
        r.nameField = controls.Add(new InputField { Name = "playerName", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(80, 112), Size = new(324, 56), Placeholder = "Type a name…", CharacterLimit = 16 });
        r.nameTxt = controls.Add(new Label { Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(16, 172), Size = new(390, 36), FontSize = 20, Align = TextAlign.Left, Text = "End of edit: -" });
        // The handler writes to nameTxt, which has just been assigned.
        r.nameField.OnEndEdit = r.NameEdited;
        r.dropdown = controls.Add(new Dropdown { Name = "modeDropdown", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(16, 222), Size = new(230, 52), Options = { "CAMPAIGN", "DEATHMATCH", "TEAM DEATHMATCH", "TUTORIAL" } });
        r.dropdownTxt = controls.Add(new Label { Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(256, 222), Size = new(150, 52), FontSize = 18, Align = TextAlign.Left, Text = "changes: 0" });
        // Counts the calls and ignores the new value, so the label reveals a change that is
        // reported twice or not at all.
        r.dropdown.OnValueChanged = _ => r.dropdownChanges++;

        // Scroll view with 30 rows
        var scroll = canvas.Add(new ScrollView { Name = "storeScroll", Anchor = Anchor.TopRight, Pivot = new(1, 0), Position = new(-20, 70), Size = new(480, 360), Color = PanelBg });
        for (int i = 0; i < 30; i++)
        {
            // A fresh variable for each pass, so each row's click handler keeps its own number.
            // Capturing i would give all rows the loop's final value of 30. Counting from 1 also
            // leaves 0 free to mean that nothing is picked.
            int n = i + 1;
            // Stars, colour and state follow from the number: ITEM 7 has one star (7 % 3 = 1), the
            // odd-row colour, and is disabled because 7 divides it, as it does 14, 21 and 28.
            var row = scroll.Content!.Add(new Button
            {
                Name = $"item{n}", Size = new(0, 56), Text = $"ITEM {n}  " + (n % 3 == 0 ? "★★★" : n % 3 == 1 ? "★" : "★★"),
                Color = n % 2 == 0 ? new Color(0.22f, 0.3f, 0.5f) : new Color(0.25f, 0.36f, 0.6f), FontSize = 22,
                Interactable = n % 7 != 0,
            });
            row.OnClick = () => r.picked = n;
        }
        r.scroll = scroll;
        r.scrollTxt = canvas.Add(new Label { Anchor = Anchor.TopRight, Pivot = new(1, 0), Position = new(-190, 440), Size = new(310, 40), FontSize = 17, Align = TextAlign.Left, ShrinkToFit = true, Text = "wheel or drag the list" });
        canvas.Add(new Button { Name = "topBtn", Anchor = Anchor.TopRight, Pivot = new(1, 0), Position = new(-20, 440), Size = new(160, 44), Text = "TO TOP ↑", FontSize = 20, OnClick = scroll.ScrollToTop });

        // Joysticks
        r.moveStick = canvas.Add(new Joystick { Name = "vj", Kind = JoystickKind.Dynamic, Anchor = Anchor.BottomLeft, Pivot = new(0, 1), Position = new(20, -20), Size = new(300, 180), Radius = 60 });
        r.moveTxt = canvas.Add(new Label { Anchor = Anchor.BottomLeft, Pivot = new(0, 1), Position = new(20, -200), Size = new(300, 30), FontSize = 18, Align = TextAlign.Left });
        // Unlike the first stick, this one also turns the arrow picture, through Update.
        r.attackStick = canvas.Add(new Joystick { Name = "vj2", Kind = JoystickKind.Fixed, Anchor = Anchor.BottomRight, Position = new(-40, -60), Size = new(160, 160), Radius = 70, Color = new Color(1, 0.5f, 0.5f, 0.3f) });
        r.attackTxt = canvas.Add(new Label { Anchor = Anchor.BottomRight, Pivot = new(1, 1), Position = new(-20, -8), Size = new(300, 30), FontSize = 18, Align = TextAlign.Right });
        r.overTxt = canvas.Add(new Label { Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(100, -16), Size = new(440, 30), FontSize = 18 });

        // A message box shown by a button, over everything else
        var messages = UiElement.Create(new Canvas { Name = "Message Canvas", SortOrder = 10, Tag = Tags.MessageCanvas });
        // Starts inactive; only the SHOW MESSAGE and CLOSE buttons change that.
        r.messagePanel = messages.Add(new Panel
        {
            Name = "notiPanel", Active = false, Anchor = Anchor.Center, Size = new(520, 220), Color = new Color(0.12f, 0.1f, 0.18f), CornerRadius = 18,
            Children =
            {
                new Label { Anchor = Anchor.Stretch, Size = new(-40, -90), Position = new(0, -25), FontSize = 24, Text = "- COMING SOON -\n<color=#FF8C8C>★</color> a panel on a higher canvas <color=#FF8C8C>★</color>" },
            },
        });
        // Hides the panel without destroying it, so SHOW MESSAGE can bring it back.
        r.messagePanel.Add(new Button { Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(0, -20), Size = new(180, 54), Text = "CLOSE", OnClick = () => r.messagePanel.GameObject.SetActive(false) });
    }

    /// <summary>
    /// Shared by the picture that shows the texture and the call that stores it; the two must
    /// agree.
    /// </summary>
    private const string GradientKey = "gallery/gradient";

    /// <summary>A small picture made in code, to show texture-backed pictures.</summary>
    private static void MakeGradient(UiSystem ui)
    {
        const int w = 48, h = 20;
        // Four bytes a pixel, row after row: 48 * 20 * 4 = 3840 bytes.
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Offset of the pixel's first byte; x = 2, y = 1 gives (48 + 2) * 4 = 200.
                int i = (y * w + x) * 4;
                // Integer division groups pixels into 4 by 4 squares that alternate: x = 5, y = 0
                // gives 1 + 0, odd, so 120 below; x = 5, y = 4 gives 1 + 1, even, so 200.
                bool check = ((x / 4) + (y / 4)) % 2 == 0;
                // Multiplies before dividing, as x / (w - 1) in integers would be 0 up to the last
                // column. Dividing by 47 rather than 48 lets that column reach exactly 255; x = 10
                // gives 2550 / 47 = 54.
                px[i] = (byte)(255 * x / (w - 1));
                px[i + 1] = (byte)(check ? 200 : 120);
                // The mirror of the first byte, so the two add up to 255 in each pixel: 54 is
                // paired with 201.
                px[i + 2] = (byte)(255 - 255 * x / (w - 1));
                px[i + 3] = 255;
            }
        ui.Textures.Set(GradientKey, w, h, px);
    }

    /// <summary>Writes the live values of the gallery's controls into their labels.</summary>
    public sealed class GalleryReadouts : Behaviour
    {
        /// <summary>
        /// Filled in by Build as it creates the controls, hence nullable.
        /// </summary>
        public Label? clicksTxt, sliderTxt, nameTxt, dropdownTxt, moveTxt, attackTxt, scrollTxt, overTxt;
        public Slider? slider;
        public Picture? healthFill, radial, arrow;
        public InputField? nameField;
        public Engine.Audio.AudioClip? clickClip;
        public Engine.Audio.AudioSource? clickSource;
        public Dropdown? dropdown;
        public ScrollView? scroll;
        public Joystick? moveStick, attackStick;
        public Panel? messagePanel;
        /// <summary>
        /// Written by the event handlers and read when the labels are composed; picked stays 0
        /// until a row is clicked.
        /// </summary>
        public int clicks, dropdownChanges, picked, edits;

        /// <summary>
        /// Runs when the field reports the end of an edit and writes its label directly, so Update
        /// has nothing to do for the name.
        /// </summary>
        public void NameEdited(string name)
        {
            // Counted before the label is checked and shown in its text, so entering the same name
            // twice still gives a visible change.
            edits++;
            // The name goes into mark-up, so it is escaped: "<color=...>" typed as a name shows as typed.
            if (nameTxt) nameTxt!.Text = $"End of edit #{edits}: <color=#8CE0FF>{RichText.Escape(name)}</color>";
        }

        /// <summary>
        /// Polls the controls and rewrites the texts each frame, whether or not anything changed.
        /// </summary>
        protected override void Update()
        {
            if (clicksTxt) clicksTxt!.Text = $"CLICKS: {clicks}";
            // Guards the slider alone: its label and both pictures are used unchecked, so whoever
            // sets the slider must set those three as well.
            if (slider)
            {
                sliderTxt!.Text = $"VOL {slider!.Value}";
                // Fills take a fraction, not the slider's own 0 to 100 value: 65 in that range is
                // 0.65.
                healthFill!.FillAmount = slider.NormalizedValue;
                radial!.FillAmount = slider.NormalizedValue;
            }
            if (dropdownTxt) dropdownTxt!.Text = $"changes: {dropdownChanges}";
            if (moveStick) moveTxt!.Text = $"MOVE  H {moveStick!.Horizontal:0.00}  V {moveStick.Vertical:0.00}";
            if (attackStick)
            {
                attackTxt!.Text = $"ATTACK  H {attackStick!.Horizontal:0.00}  V {attackStick.Vertical:0.00}";
                // At rest the arrow keeps its last heading; without this check Atan2(0, 0) = 0
                // would swing it to the side. The glyph already points up, so a quarter turn is
                // taken off the stick's angle: straight up gives 90 - 90 = 0 degrees, and right
                // gives 0 - 90 = -90.
                if (attackStick.Direction != Vector2.Zero)
                    arrow!.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(attackStick.Vertical, attackStick.Horizontal) - MathF.PI / 2);
            }
            // The scroll position is shown in both cases; only the wording before it depends on
            // whether a row has been picked.
            if (scroll) scrollTxt!.Text = picked > 0 ? $"picked ITEM {picked}  (top {scroll!.VerticalPosition:0.00})" : $"wheel or drag the list  (top {scroll!.VerticalPosition:0.00})";
            var ui = UiSystem.Of(GameObject.Runtime!);
            // Written without a check, so overTxt must be set before the first Update.
            overTxt!.Text = ui.IsPointerOverUi ? "pointer over UI: <color=#7CFC7C>yes</color>" : "pointer over UI: <color=#FF8C8C>no</color>";
        }
    }
}
