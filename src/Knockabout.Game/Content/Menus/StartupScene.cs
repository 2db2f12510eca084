using System.Numerics;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.Services;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Menus;

namespace Knockabout.Game.Content.Menus;

/// <summary>
/// The scene the game opens on: it makes the persistent game-data object (once per run; it survives every
/// later load) and shows the splash, whose loading label runs until the next scene takes over.
/// </summary>
public static class StartupScene
{
    public const string Name = "Startup";

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        bool firstBuild = rt.FindWithTag(Tags.GameData) == null;
        // The program may have read the catalog already (to stop at once when it is unusable).
        var catalog = firstBuild ? rt.GetService<Catalog>() ?? CatalogLoader.LoadDefault() : null;

        MenuBackdrop.Build(new Color(0.07f, 0.06f, 0.13f), withFighter: true);
        var canvas = UiElement.Create(new Canvas { Name = "Splash Canvas" });
        canvas.Add(new Panel { Name = "veil", Color = new Color(0.04f, 0.03f, 0.09f, 0.55f) });
        var logo = canvas.Add(new Panel { Name = "logo", Anchor = Anchor.Center, Position = new(0, -200), Size = new(900, 220) });
        logo.Add(new Picture { Anchor = Anchor.Center, Size = new(860, 150), Sprite = Sprite.Rounded(40), Color = new Color(1f, 0.32f, 0.58f, 0.16f), RaycastTarget = false });
        logo.Add(new Label { Name = "titleShadow", Anchor = Anchor.Center, Position = new(6, 6), Size = new(880, 140), FontSize = 118, ShrinkToFit = true, Color = new Color(0, 0, 0, 0.55f), Text = "KNOCKABOUT" });
        logo.Add(new Label { Name = "title", Anchor = Anchor.Center, Size = new(880, 140), FontSize = 118, ShrinkToFit = true, Color = MenuStyle.Pink, Text = "KNOCKABOUT" });
        logo.Add(new Label { Name = "tagline", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(0, 4), Size = new(800, 36), FontSize = 26, Color = MenuStyle.Gold, Text = "★  WOBBLE  •  GRAB  •  KNOCK THEM ALL OUT  ★" });
        var loading = canvas.Add(new Label { Name = "loadingTxt", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(0, -46), Size = new(360, 44), FontSize = 32, Align = TextAlign.Left, Text = "LOADING" });
        canvas.Add(new Label { Name = "versionTxt", Anchor = Anchor.BottomRight, Pivot = new(1, 1), Position = new(-20, -14), Size = new(300, 24), FontSize = 16, Align = TextAlign.Right, Color = MenuStyle.Muted })
            .GameObject.AddComponent(new AppVersionTxt());

        var (messages, _) = MessageBox.Build();
        if (catalog?.Fatal is { } fatal)
        {
            // Nothing to play with: no game data is made, so nothing is saved, and the splash goes nowhere.
            loading.Text = "CANNOT START";
            messages.NotiNormal(RichText.Escape(CannotStartMessage(fatal)));
            return;
        }
        EnsureGameData(rt, catalog == null ? null : () => catalog);
        canvas.GameObject.AddComponent(new SplashScreen { loadingTxt = new LabelText(loading), holdWhile = () => messages.IsOpen });

        // Messages the launch left: the program's (a data folder it cannot use), the catalog's problems and
        // what loading the saved progress repaired or reset. The splash waits until the player has read them.
        var notices = new LaunchNotices { box = messages };
        if (rt.GetService<StartupNotice>() is { } notice && firstBuild) notices.lines.Add(notice.Message);
        if (catalog != null && catalog.Errors.Count > 0) notices.lines.Add(CatalogProblemsMessage(catalog.Errors));
        canvas.GameObject.AddComponent(notices);
    }

    /// <summary>What the window says when the catalog leaves nothing to play with.</summary>
    public static string CannotStartMessage(string fatal) =>
        $"The game cannot start: {fatal.TrimEnd('.', ' ')}.\nNothing has been saved. Reinstalling the game puts its catalog back.";

    /// <summary>What the window says about a catalog with bad entries: how many, and the first few.</summary>
    public static string CatalogProblemsMessage(IReadOnlyList<string> errors)
    {
        const int Shown = 3;
        var first = string.Join("\n", errors.Take(Shown));
        string more = errors.Count > Shown ? $"\n... and {errors.Count - Shown} more (listed on the standard error stream)." : "";
        return $"The game's catalog has {(errors.Count == 1 ? "a problem" : errors.Count + " problems")}; some weapons, skins or items may not be as designed:\n{first}{more}";
    }

    /// <summary>
    /// The game-data object tagged "_GameData", made from the shipped catalog when none exists yet (the
    /// start-up scene's first load, or a scene opened directly), with its sound source, its click and
    /// notification sounds, the video service's manager and the menus' video link. <paramref name="catalog"/> replaces the shipped catalog (tests).
    /// </summary>
    public static GameData EnsureGameData(Runtime rt, Func<Catalog>? catalog = null)
    {
        var data = rt.FindWithTag(Tags.GameData)?.GetComponent<GameData>();
        if (data == null)
        {
            data = CatalogSetup.CreateObject(rt, catalog?.Invoke() ?? CatalogLoader.LoadDefault());
            // First-run value of the start-up scene: the random stage is open and counts as done, so the
            // versus list offers "?" as soon as it opens (after the first campaign stage). Saved progress
            // read on creation replaces it.
            if (data.stageUnlock.Length > 0) data.stageUnlock[0] = 1;
            if (data.stageComplete.Length > 0) data.stageComplete[0] = 1;
        }
        // A game data made elsewhere (a match started directly) gets what the menus need as well.
        var go = data.GameObject;
        if (go.GetComponent<AudioSource>() == null) go.AddComponent(new AudioSource { SpatialBlend = 0f, Group = AudioGroup.Interface });
        data.buttonClick ??= StandInSounds.Click;
        if (data.notification.Length < 4) data.notification = StandInSounds.Notifications;
        if (go.GetComponent<MenuVideos>() == null) go.AddComponent(new MenuVideos());
        if (go.GetComponent<Match.AdsManager>() == null) go.AddComponent(new Match.AdsManager());
        return data;
    }

    /// <summary>Short synthesised sounds for a game data made without the sound bank.</summary>
    private static class StandInSounds
    {
        public static readonly AudioClip Click = Synth.Mix(
                Synth.Tone(0.06f, 880f).Decay(0.012f),
                Synth.Tone(0.06f, 1320f).Decay(0.008f).Gain(0.5f))
            .FadeOut(0.01f).Normalize(0.55f).ToClip("click");

        public static readonly AudioClip[] Notifications =
        {
            Chime("notify0", 660f, 880f),
            Chime("notify1", 740f, 990f),
            Chime("reward", 784f, 1175f),
            Chime("level up", 523f, 1047f),
        };

        private static AudioClip Chime(string name, float a, float b) =>
            Synth.Concat(Synth.Tone(0.09f, a).Decay(0.05f), Synth.Tone(0.18f, b).Decay(0.08f)).FadeOut(0.03f).Normalize(0.5f).ToClip(name);
    }
}
