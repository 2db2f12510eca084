/*
 * Builds the secondary windows of the main menu in code and connects their controls to the
 * components that run them. Each builder gets a hidden canvas from MenuStyle.Window, attaches the
 * window's component, then creates the controls and stores them in that component's fields, so a
 * window should be shown only after its builder has returned. Opening and closing is left to small
 * components holding the target's GameObject. Sort orders decide what covers what: 10 for windows
 * opened from the menu, 20 for those opened from the settings, 40 for the quit question. Positions
 * are in canvas units with y growing downwards.
 */
using System.Numerics;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Menus;

namespace Knockabout.Game.Content.Menus;

/// <summary>
/// The main menu's settings, controls, privacy policy, daily rewards, rating prompt and quit question. Each
/// is a window on a canvas of its own (see <see cref="MenuStyle.Window"/>); the builders return them with
/// their close buttons so that Escape can close them.
/// </summary>
internal static class SettingsScreens
{
    /// <summary>
    /// The neutral fill for buttons that need no emphasis, shared by the windows below.
    /// </summary>
    private static readonly Color Option = new(0.2f, 0.24f, 0.4f);
    /// <summary>
    /// The same red as the round close button in MenuStyle.Window; it marks quitting and resetting
    /// the keys.
    /// </summary>
    private static readonly Color Danger = new(0.85f, 0.25f, 0.35f);

    /// <summary>What the settings builder made.</summary>
    public sealed class Settings
    {
        /// <summary>
        /// Sits on the settings canvas.
        /// </summary>
        public required SettingPanel Panel;
        /// <summary>
        /// Sits on the controls canvas, a different object from the one that holds Panel.
        /// </summary>
        public required KeyBindingPanel Keys;
        /// <summary>The settings, controls and policy windows with their close buttons, in drawing order.</summary>
        public required List<(GameObject panel, Button close)> Windows;
    }

    /// <summary>
    /// Builds three windows, because the settings window has buttons leading to the other two. The
    /// left column runs from x 40 to 540 and the right one from 580 to 1060, which leaves a margin
    /// of 40 on both sides of the 1100 wide window.
    /// </summary>
    public static Settings BuildSettings()
    {
        var (canvas, window, close) = MenuStyle.Window("settingPanel", "SETTINGS", new(1100, 600), MenuStyle.Slate, offset: new(0, 30));
        // Attached before its fields are filled; the canvas stays hidden throughout, and nothing
        // in this method shows it.
        var sp = canvas.GameObject.AddComponent(new SettingPanel());

        Header(window, "GAME", new(40, 84), 500);
        // The option buttons are 58 high and 68 apart, so the fifth, at 394, ends at 452, clear of
        // the link row that starts at 600 - 34 - 60 = 506. The captions are only starting texts,
        // not the player's current settings.
        sp.graphicBtn = OptionButton(window, "graphicBtn", "GRAPHICS : HIGH", new(40, 122));
        sp.audioBtn = OptionButton(window, "audioBtn", "SOUND : ON", new(40, 190));
        // The audio button's second child: the muted mark.
        sp.audioBtn.Add(new Picture { Name = "mutedMark", Anchor = Anchor.Right, Pivot = new(1, 0.5f), Position = new(-16, 0), Size = new(34, 34), Sprite = Sprite.Glyph("✖"), Color = new Color(1f, 0.45f, 0.45f), RaycastTarget = false, Active = false });
        sp.fullscreenBtn = OptionButton(window, "fullscreenBtn", "FULLSCREEN : OFF", new(40, 258));
        sp.touchBtn = OptionButton(window, "touchBtn", SettingPanel.TouchControlsCaption(0), new(40, 326));
        sp.plainVideosBtn = OptionButton(window, "plainVideosBtn", "PLAIN VIDEOS : OFF", new(40, 394));

        // The volume rows are 46 high and 56 apart; the third ends at 234 + 46 = 280, just above
        // the next header at 298.
        Header(window, "VOLUME", new(580, 84), 480);
        (sp.masterSlider, sp.masterTxt) = VolumeRow(window, "master", "MASTER", 122);
        (sp.effectsSlider, sp.effectsTxt) = VolumeRow(window, "effects", "EFFECTS", 178);
        (sp.interfaceSlider, sp.interfaceTxt) = VolumeRow(window, "interface", "INTERFACE", 234);

        Header(window, "INTERFACE SIZE", new(580, 298), 480);
        // Minus, value and plus share one line with gaps of 10: 580 to 650, 660 to 800 and 810 to
        // 880.
        sp.uiSmallerBtn = Placed(window, MenuStyle.TextButton("uiSmallerBtn", "−", Option, new(70, 58), 34), new(580, 334));
        sp.uiScaleTxt = window.Add(new Label { Name = "uiScaleTxt", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(660, 334), Size = new(140, 58), FontSize = 28, Text = "100 %" });
        sp.uiLargerBtn = Placed(window, MenuStyle.TextButton("uiLargerBtn", "+", Option, new(70, 58), 34), new(810, 334));

        // Kept in a local because its target, the controls canvas, is only built further down; the
        // OpenPanelButton is attached there.
        var controlsBtn = Placed(window, MenuStyle.BigButton("controlsBtn", "KEYS & GAMEPAD", "▶", MenuStyle.Violet, new(480, 66), null, 26), new(580, 394));

        // Outside pages and the policy along the bottom; a link without an address is hidden and the row closes up.
        var row = window.Add(new Panel
        {
            Name = "linkRow", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(0, -34), Size = new(10, 60),
            Layout = new HorizontalLayout { Spacing = 12, FitContent = true },
        });
        // With all five links showing, the row is 220 + 4 * 190 + 4 * 12 = 1028 wide and fits the
        // 1100 wide window. Hiding one of the 190 wide buttons brings it down to 826.
        sp.policyBtn = row.Add(MenuStyle.TextButton("policyBtn", "PRIVACY POLICY", Option, new(220, 60), 22));
        sp.rateBtn = row.Add(MenuStyle.TextButton("rateBtn", "RATE US", MenuStyle.Pink, new(190, 60), 22));
        sp.moreGamesBtn = row.Add(MenuStyle.TextButton("moreGamesBtn", "MORE GAMES", Option, new(190, 60), 22));
        sp.igBtn = row.Add(MenuStyle.TextButton("igBtn", "INSTAGRAM", Option, new(190, 60), 22));
        sp.fbBtn = row.Add(MenuStyle.TextButton("fbBtn", "FACEBOOK", Option, new(190, 60), 22));
        // These buttons are laid out by the row and do not go through Placed, so they get their
        // ButtonClicker here.
        foreach (var b in new[] { sp.policyBtn, sp.rateBtn, sp.moreGamesBtn, sp.igBtn, sp.fbBtn }) b.GameObject.AddComponent(new ButtonClicker());

        var (policy, policyClose) = PolicyWindow();
        // The policy button has no OpenPanelButton of its own; SettingPanel is given both the
        // button and the panel instead.
        sp.policyPanel = policy.GameObject;
        var (controls, keys, controlsClose) = ControlsWindow();
        controlsBtn.GameObject.AddComponent(new OpenPanelButton { panel = controls.GameObject });

        // Controls and policy come after the settings because they are drawn over them. Code that
        // closes the topmost open window has to look through this list from the end.
        return new Settings
        {
            Panel = sp, Keys = keys,
            Windows = new() { (canvas.GameObject, close), (controls.GameObject, controlsClose), (policy.GameObject, policyClose) },
        };
    }

    private static void Header(Panel window, string text, Vector2 at, float width) =>
        window.Add(new Label { Name = "header", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = at, Size = new(width, 30), FontSize = 20, Align = TextAlign.Left, Color = MenuStyle.Gold, Text = text });

    /// <summary>
    /// Puts an element at a fixed place measured from the window's top left corner, overwriting the
    /// anchor, pivot and position it came with. It also attaches the ButtonClicker, so callers must
    /// not add a second one. The type parameter lets the result go straight into a field of the
    /// element's own type.
    /// </summary>
    private static T Placed<T>(Panel window, T element, Vector2 at) where T : UiElement
    {
        element.Anchor = Anchor.TopLeft;
        element.Pivot = Vector2.Zero;
        element.Position = at;
        var made = window.Add(element);
        made.GameObject.AddComponent(new ButtonClicker());
        return made;
    }

    /// <summary>A wide button whose first child is its caption.</summary>
    private static Button OptionButton(Panel window, string name, string caption, Vector2 at)
    {
        var b = new Button { Name = name, Size = new(500, 58), Color = Option, Sprite = Sprite.Rounded(14), HoverTint = new Color(1, 1, 1, 0.2f) };
        // Added before anything else so that it stays child 0; the audio button's muted mark then
        // becomes child 1.
        b.Children.Add(new Label { Name = "caption", Anchor = Anchor.Stretch, Size = new(-40, -8), FontSize = 24, Align = TextAlign.Left, ShrinkToFit = true, Text = caption });
        return Placed(window, b, at);
    }

    /// <summary>
    /// Makes one line of the volume column: title from 580 to 730, slider from 740 to 960, value
    /// from 975 to 1060. The name is a prefix, so "master" gives masterTitle, masterSlider and
    /// masterTxt.
    /// </summary>
    private static (Slider slider, Label value) VolumeRow(Panel window, string name, string title, float y)
    {
        window.Add(new Label { Name = name + "Title", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(580, y), Size = new(150, 46), FontSize = 20, Align = TextAlign.Left, Text = title });
        // The slider is 24 high and set 11 down, which centres it in the 46 high row (11 + 24 +
        // 11). The fill has zero size and both horizontal anchors at 0, so it starts with no
        // width.
        var slider = window.Add(new Slider
        {
            Name = name + "Slider", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(740, y + 11), Size = new(220, 24),
            Background = new Picture { Name = "Background", Anchor = Anchor.Stretch, Size = Vector2.Zero, Sprite = Sprite.Rounded(12), Color = new Color(0.1f, 0.12f, 0.22f), RaycastTarget = false },
            FillPicture = new Picture { Name = "Fill", AnchorMin = Vector2.Zero, AnchorMax = new(0, 1), Pivot = Vector2.Zero, Size = Vector2.Zero, Sprite = Sprite.Rounded(12), Color = MenuStyle.Cyan, RaycastTarget = false },
        });
        var value = window.Add(new Label { Name = name + "Txt", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(975, y), Size = new(85, 46), FontSize = 20, Align = TextAlign.Right, Text = "100 %" });
        return (slider, value);
    }

    /// <summary>
    /// This is a statement to the player about what the game stores and sends. A change that adds
    /// another file, a network call or any collecting of data must change this text as well.
    /// </summary>
    public const string PolicyText =
        "Knockabout keeps what it remembers about you (your progress, your settings and the name you type) in one save file on this computer, in the game's data folder. " +
        "Nothing is sent anywhere: the game has no accounts, no analytics and no network connection of its own. " +
        "The videos it offers for rewards are made inside the game and collect nothing. " +
        "A button that opens a web page does so only when you press it, in your own browser. " +
        "Deleting the save file deletes everything the game knows.";

    private static (Canvas panel, Button close) PolicyWindow()
    {
        // Sort order 20 places it over the settings window, which has the default 10 and can stay
        // open beneath.
        var (canvas, window, close) = MenuStyle.Window("policyPanel", "PRIVACY POLICY", new(900, 500), MenuStyle.Slate, sortOrder: 20, offset: new(0, 30));
        // The text box runs from 96 to 456, inside the window's height of 500.
        MenuStyle.Paragraph(window, PolicyText, 96, 360, 24);
        return (canvas, close);
    }

    /// <summary>
    /// Builds the list of actions with their key and gamepad bindings. The rows come from
    /// Bindings.Defaults, so a new rebindable action there gets its row without a change here.
    /// </summary>
    private static (Canvas panel, KeyBindingPanel keys, Button close) ControlsWindow()
    {
        var (canvas, window, close) = MenuStyle.Window("controlsPanel", "KEYS & GAMEPAD", new(1000, 620), MenuStyle.Violet, sortOrder: 20, offset: new(0, 30));
        var kp = canvas.GameObject.AddComponent(new KeyBindingPanel());
        // The heads stand outside the scroll view and must repeat the rows' offsets: list edge 40
        // + padding 6 + the title's 18 = 64, and for the key 40 + 6 + 494 = 540.
        window.Add(new Label { Name = "actionHead", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(64, 80), Size = new(400, 30), FontSize = 18, Align = TextAlign.Left, Color = MenuStyle.Gold, Text = "ACTION" });
        window.Add(new Label { Name = "keyHead", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(540, 80), Size = new(200, 30), FontSize = 18, Color = MenuStyle.Gold, Text = "KEY" });
        window.Add(new Label { Name = "padHead", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(770, 80), Size = new(160, 30), FontSize = 18, Color = MenuStyle.Gold, Text = "GAMEPAD" });
        var scroll = window.Add(new ScrollView { Name = "keyList", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(40, 116), Size = new(920, 380), Color = new Color(0, 0, 0, 0.25f) });
        // The padding of 6 is part of the head positions above, so the two change together.
        if (scroll.Content!.Layout is VerticalLayout list) { list.Spacing = 6; list.Padding = 6; }
        foreach (var b in Bindings.Defaults)
        {
            // Fixed actions get no row, so a row's index can differ from the action's index in
            // Defaults.
            if (!Bindings.IsRebindable(b.Action)) continue;
            var rowPanel = scroll.Content.Add(new Panel { Name = "row" + b.Action, Size = new(0, 48), Color = MenuStyle.InkLight, CornerRadius = 10 });
            rowPanel.Add(new Label { Name = "title", Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(18, 0), Size = new(440, 40), FontSize = 20, Align = TextAlign.Left, Text = b.Title });
            // Created without a caption, like the gamepad label below; the defaults' keys are not
            // written here.
            var keyBtn = rowPanel.Add(new Button { Name = "keyBtn", Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(494, 0), Size = new(200, 40), Color = Option, Sprite = Sprite.Rounded(10), FontSize = 20 });
            keyBtn.GameObject.AddComponent(new ButtonClicker());
            var pad = rowPanel.Add(new Label { Name = "padTxt", Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(730, 0), Size = new(160, 40), FontSize = 20, Color = MenuStyle.Muted });
            // The row carries its action along, since its position in the list does not identify
            // it.
            kp.rows.Add(new KeyBindingPanel.Row { action = b.Action, keyBtn = keyBtn, padTxt = pad });
        }
        // Reset spans 40 to 340 and the status text 364 to 960. Both are 60 high and 34 above the
        // bottom edge, so they read as one line.
        kp.resetBtn = window.Add(MenuStyle.TextButton("resetBtn", "RESET TO DEFAULTS", Danger, new(300, 60), 22));
        kp.resetBtn.Anchor = Anchor.BottomLeft;
        kp.resetBtn.Pivot = new(0, 1);
        kp.resetBtn.Position = new(40, -34);
        kp.resetBtn.GameObject.AddComponent(new ButtonClicker());
        kp.statusTxt = window.Add(new Label { Name = "statusTxt", Anchor = Anchor.BottomLeft, Pivot = new(0, 1), Position = new(364, -34), Size = new(596, 60), FontSize = 18, Align = TextAlign.Left, WordWrap = true, ShrinkToFit = true, Color = MenuStyle.Muted });
        return (canvas, kp, close);
    }

    // ---- daily rewards ----

    /// <summary>A day's reward as the panel offers it.</summary>
    public readonly record struct Day(int Gems = 0, int Golds = 0, int Skin = -1, int Weapon = -1);

    /// <summary>The run of seven days: gems, golds, a skin on day 4 and a weapon on day 7 (catalog indices chosen by the menu).</summary>
    public static Day[] DailyRun(int skin, int weapon) =>
        new Day[] { new(Gems: 100), new(Golds: 2), new(Gems: 200), new(Skin: skin), new(Gems: 300), new(Golds: 5), new(Weapon: weapon) };

    /// <summary>
    /// Makes one button per entry of days, whatever the array's length; an empty array gives an
    /// empty row. Build entries with at least one argument: new Day() and default set Skin and
    /// Weapon to 0, not -1, and would count as offering catalog item 0.
    /// </summary>
    public static (Canvas panel, DailyRewardPanel daily, Button close) BuildDaily(Day[] days)
    {
        var (canvas, window, close) = MenuStyle.Window("dailyPanel", "DAILY REWARDS", new(1040, 470), MenuStyle.Gold, offset: new(0, 30));
        var panel = canvas.GameObject.AddComponent(new DailyRewardPanel());
        MenuStyle.Paragraph(window, "Claim day 1 now, then come back every day: each day in a row opens the next gift. Miss a day and the run starts again from day 1.", 80, 64, 20);
        // Seven days take 7 * 128 + 6 * 12 = 968 of the window's 1040 units, so an eighth would
        // not fit at this size.
        var row = window.Add(new Panel { Name = "days", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 160), Size = new(10, 200), Layout = new HorizontalLayout { Spacing = 12, FitContent = true } });
        // Fetched once before the loop, so the days share a single clip while each has its own
        // AudioSource.
        var unlock = UnlockSound();
        for (int i = 0; i < days.Length; i++)
        {
            // Days count from 1 in names, captions and RewardBtn, while the array counts from 0.
            int day = i + 1;
            var d = days[i];
            var b = row.Add(new Button { Name = "day" + day, Size = new(128, 0), Color = MenuStyle.InkLight, Sprite = Sprite.Rounded(14), HoverTint = new Color(1, 1, 1, 0.2f) });
            // Amounts count as offered above 0, catalog indices from 0 up, because 0 is a valid
            // index and -1 means none. Day(Golds: 2) sets only freeGold, with goldCount 2;
            // Day(Skin: 0) sets only freeSkin.
            var reward = new RewardBtn
            {
                day = day,
                freeGem = d.Gems > 0, gemCount = d.Gems,
                freeGold = d.Golds > 0, goldCount = d.Golds,
                freeSkin = d.Skin >= 0, skinIndex = d.Skin,
                freeWeapon = d.Weapon >= 0, weaponIndex = d.Weapon,
            };
            // Child 0 the day's face, child 1 the lock cover, child 2 the claimed tick.
            var face = b.Add(new Panel { Name = "face", Anchor = Anchor.Stretch, Size = Vector2.Zero });
            // First inside the face, so the day and gift texts are drawn over the glow. It starts
            // hidden along with its CLAIM! label.
            reward.openMark = face.Add(new Picture
            {
                Name = "glow", Anchor = Anchor.Stretch, Size = Vector2.Zero, Sprite = Sprite.Rounded(14), Color = MenuStyle.Gold with { A = 0.3f }, RaycastTarget = false, Active = false,
                Children = { new Label { Name = "claimTxt", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(0, -10), Size = new(112, 28), FontSize = 20, Color = MenuStyle.Gold, Text = "CLAIM!" } },
            }).GameObject;
            face.Add(new Label { Name = "dayTxt", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 12), Size = new(112, 30), FontSize = 20, Color = MenuStyle.Gold, Text = "DAY " + day });
            // Describe is called while reward has its fields but is not yet attached to a button,
            // and its text is stored once. Changing the reward later does not update this label.
            face.Add(new Label { Name = "giftTxt", Anchor = Anchor.Center, Position = new(0, 14), Size = new(112, 96), FontSize = 24, ShrinkToFit = true, WordWrap = true, Text = reward.Describe() });
            // The only one of the three state marks that starts visible, so a day looks locked
            // until something changes it.
            b.Add(DayLock());
            reward.claimedMark = b.Add(new Picture
            {
                Name = "claimedMark", Anchor = Anchor.Stretch, Size = Vector2.Zero, Sprite = Sprite.Rounded(14), Color = new Color(0.03f, 0.1f, 0.05f, 0.75f), RaycastTarget = false, Active = false,
                Children = { new Picture { Anchor = Anchor.Center, Size = new(64, 64), Sprite = Sprite.Glyph("✓"), Color = MenuStyle.Green, RaycastTarget = false } },
            }).GameObject;
            // Attached before reward, so the sound source is already on the button when reward
            // joins it. A spatial blend of 0 plays it flat, without a position in the world.
            b.GameObject.AddComponent(new AudioSource { Clip = unlock, SpatialBlend = 0f, Group = AudioGroup.Interface });
            b.GameObject.AddComponent(reward);
            b.GameObject.AddComponent(new ButtonClicker());
            // Added in day order: index 0 is day 1.
            panel.rewardBtns.Add(reward);
        }
        panel.statusTxt = window.Add(new Label { Name = "statusTxt", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(0, -40), Size = new(900, 40), FontSize = 22, ShrinkToFit = true, Color = MenuStyle.Muted });
        return (canvas, panel, close);
    }

    /// <summary>A day's lock: a light cover that leaves the gift readable, and a padlock under the gift.</summary>
    private static Picture DayLock() => new()
    {
        Name = "locker", Anchor = Anchor.Stretch, Size = Vector2.Zero, Sprite = Sprite.Rounded(14), Color = new Color(0.03f, 0.03f, 0.08f, 0.45f), RaycastTarget = false,
        Children =
        {
            new Picture { Anchor = Anchor.Bottom, Position = new(0, -42), Size = new(18, 20), Sprite = Sprite.Ring(4), Color = MenuStyle.Gold, RaycastTarget = false },
            new Picture { Anchor = Anchor.Bottom, Position = new(0, -30), Size = new(26, 20), Sprite = Sprite.Rounded(5), Color = MenuStyle.Gold, RaycastTarget = false },
        },
    };

    /// <summary>
    /// Null until the daily window is first built; afterwards it keeps the clip for later builds.
    /// </summary>
    private static AudioClip? s_unlock;

    /// <summary>
    /// Synthesizes the sound on first use and returns the stored clip from then on. The three notes
    /// rise in the ratio 2 : 3 : 4 (520, 780, 1040), a fifth and then an octave above the first,
    /// and last 0.07 + 0.07 + 0.2 = 0.34 seconds together.
    /// </summary>
    private static AudioClip UnlockSound() => s_unlock ??= Synth.Concat(
            Synth.Tone(0.07f, 520f).Decay(0.04f),
            Synth.Tone(0.07f, 780f).Decay(0.04f),
            Synth.Tone(0.2f, 1040f).Decay(0.09f))
        .FadeOut(0.03f).Normalize(0.5f).ToClip("unlock");

    // ---- the rating prompt ----

    public static (Canvas panel, Button close) BuildFeedback()
    {
        // The prompt has two rows of buttons: rate and decline at 274 to 344, and the claim button
        // below them at 362 to 432, which starts hidden.
        var (canvas, window, close) = MenuStyle.Window("feedbackPanel", "ENJOYING KNOCKABOUT?", new(780, 460), MenuStyle.Pink);
        // The 250 gems are named here and again in the claim button's caption; both are plain
        // text, so keep them in step with each other.
        MenuStyle.Paragraph(window, "Tell us with five stars! As a thank-you for your rating you receive a free gift of 250 gems.", 90, 70);
        window.Add(new Label { Name = "stars", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 170), Size = new(500, 70), FontSize = 56, Text = "<color=#FFC838>★★★★★</color>" });
        // Built before the rate button because that button's SendFeedbackBtn needs a reference to
        // it.
        var claim = window.Add(MenuStyle.BigButton("freegiftClaimBtn", "CLAIM 250 <color=#5AD8FF>◆</color>", "★", MenuStyle.Gold, new(340, 70), null, 26));
        claim.Anchor = Anchor.Bottom;
        claim.Pivot = new(0.5f, 1);
        claim.Position = new(0, -28);
        claim.Active = false;
        claim.GameObject.AddComponent(new ButtonClicker());

        var rate = window.Add(MenuStyle.TextButton("rateBtn", "RATE ★★★★★", MenuStyle.Pink, new(300, 70), 26));
        rate.Anchor = Anchor.Bottom;
        // Pivoting on its right edge, 12 left of the centre, while the other button pivots on its
        // left edge, 12 right of it, leaves a gap of 24 whatever their widths.
        rate.Pivot = new(1, 1);
        rate.Position = new(-12, -116);
        // There is no CloseButton on this one: the window has to stay open for the claim button to
        // be of use.
        rate.GameObject.AddComponent(new SendFeedbackBtn { rewarded = true, freegiftClaimBtn = claim });
        rate.GameObject.AddComponent(new ButtonClicker());

        var later = window.Add(MenuStyle.TextButton("laterBtn", "NO, THANKS", Option, new(300, 70), 26));
        later.Anchor = Anchor.Bottom;
        later.Pivot = new(0, 1);
        later.Position = new(12, -116);
        later.GameObject.AddComponent(new SendFeedbackBtn { rewarded = false });
        // Declining also hides the window, so this button carries both components.
        later.GameObject.AddComponent(new CloseButton { panel = canvas.GameObject });
        later.GameObject.AddComponent(new ButtonClicker());
        return (canvas, close);
    }

    // ---- quitting ----

    public static (Canvas panel, QuitPrompt prompt, Button no) BuildQuit(Button quitBtn)
    {
        // Sort order 40 puts the question above the other menu windows but below the message box
        // at 50.
        var (canvas, window, close) = MenuStyle.Window("quitPanel", QuitPrompt.Question, new(560, 300), Danger, sortOrder: 40);
        MenuStyle.Paragraph(window, "Your progress is saved.", 90, 40);
        var yes = window.Add(MenuStyle.TextButton("yesBtn", "YES", Danger, new(200, 70), 28));
        yes.Anchor = Anchor.Bottom;
        yes.Pivot = new(1, 1);
        yes.Position = new(-12, -40);
        var no = window.Add(MenuStyle.TextButton("noBtn", "NO", Option, new(200, 70), 28));
        no.Anchor = Anchor.Bottom;
        no.Pivot = new(0, 1);
        no.Position = new(12, -40);
        // YES and NO get only their ButtonClicker here; what they do is up to QuitPrompt, which
        // receives both buttons and the panel.
        foreach (var b in new[] { yes, no }) b.GameObject.AddComponent(new ButtonClicker());
        var prompt = canvas.GameObject.AddComponent(new QuitPrompt { panel = canvas.GameObject, yesBtn = yes, noBtn = no });
        // Changes the caller's button. Calling the builder twice with the same button would attach
        // a second opener to it.
        quitBtn.GameObject.AddComponent(new OpenPanelButton { panel = canvas.GameObject });
        close.GameObject.SetActive(false); // YES or NO (or Escape, which is NO)
        // Returns NO where the other builders return the close button, so a caller that presses it
        // on Escape gives the answer NO.
        return (canvas, prompt, no);
    }
}
