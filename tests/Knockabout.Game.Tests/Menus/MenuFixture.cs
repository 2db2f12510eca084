using Knockabout.Engine.Ads;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Services;
using Knockabout.Engine.UI;
using Knockabout.Game.Content.Menus;
using Knockabout.Game.Data;
using Knockabout.Game.Menus;
using Knockabout.Game.Tests.Data;

namespace Knockabout.Game.Tests.Menus;

/// <summary>
/// A launched game data (small catalog) and the real "MainMenu" scene on a headless loop of its own.
/// Progress is set between the launch and the menu, as a saved profile or a finished match would leave it.
/// Handing in the store of an earlier fixture launches again from what it saved (a restart).
/// </summary>
internal sealed class MenuFixture
{
    public MenuFixture(Action<GameData>? progress = null, int stages = 4, LocalAdMode? ads = null, bool loadMenu = true,
        Func<Catalog>? catalog = null, CountingStore? store = null, DateOnly? today = null)
    {
        Host = new HeadlessHost(seed: 5);
        Today = today ?? new DateOnly(2026, 3, 10);
        Host.Runtime.App.Today = () => Today;
        var rt = Host.Runtime;
        Store = store ?? new CountingStore();
        rt.SetService<IPreferenceStore>(Store);
        if (ads is { } mode) Ads = LocalAdService.Install(rt, new LocalAdService(mode, new[] { "video", "freeGems" }));
        rt.RegisterScene("Boot", _ => StartupScene.EnsureGameData(rt, catalog ?? (() => TestCatalog.Small(stages))));
        rt.RegisterScene(MainMenuScene.Name, s => Parts = MainMenuScene.BuildParts(s));
        for (int n = 1; n < stages; n++) rt.RegisterScene("Stage" + n, _ => { });
        Host.LoadScene("Boot");
        Host.StepFrames(1);
        Data = rt.FindWithTag(Tags.GameData)!.GetComponent<GameData>()!;
        // A later visit by default, so the first-visit about page stays shut unless a test asks for it.
        Data.startupCount = 2;
        progress?.Invoke(Data);
        if (loadMenu) LoadMenu();
    }

    public void LoadMenu()
    {
        Host.LoadScene(MainMenuScene.Name);
        Host.StepFrames(2);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public CountingStore Store { get; }
    /// <summary>The player's calendar day; tests move it to come back on another day.</summary>
    public DateOnly Today { get; set; }
    public LocalAdService? Ads { get; }
    public GameData Data { get; }
    public MainMenuScene.Parts Parts { get; private set; } = null!;
    public MainMenuCanvas Menu => Parts.Menu;
    public string Scene => Runtime.ActiveScene.Name;

    /// <summary>Opens a stage panel and lets its list build (one button per frame).</summary>
    public StagePanel Open(StagePanel panel, Button? opener)
    {
        opener!.Click();
        Host.StepFrames(Data.stageUnlock.Length + 3);
        return panel;
    }

    public T One<T>() where T : class => All<T>().Single();

    public List<T> All<T>() where T : class
    {
        var list = new List<T>();
        Runtime.FindAll(list, includeInactive: true);
        return list;
    }

    public void AssertNoErrors() => Assert.Empty(Runtime.Exceptions);

    /// <summary>The first active element of type <typeparamref name="T"/> named <paramref name="name"/> in any canvas.</summary>
    public T Find<T>(string name) where T : UiElement =>
        All<T>().FirstOrDefault(e => e.Name == name) ?? throw new InvalidOperationException($"no {typeof(T).Name} named {name}");

    /// <summary>Presses a key for one frame (and lets it go in the next).</summary>
    public void Press(Engine.Input.Key key)
    {
        var input = Engine.Input.InputState.Of(Runtime);
        input.SetKey(key, true);
        Host.StepFrames(1);
        input.SetKey(key, false);
        Host.StepFrames(1);
    }
}
