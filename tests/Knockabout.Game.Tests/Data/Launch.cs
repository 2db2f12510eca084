/*
 * Runs the start-up scene on a HeadlessHost so that a test begins with a finished GameData. The
 * order matters: the store and any beforeLoad changes must be in place before the scene loads, and
 * a frame is stepped before the GameData is looked up by its tag. An exception recorded during
 * start-up fails the test here.
 */
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Services;
using Knockabout.Game.Data;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Data;

/// <summary>Launches the game data the way the start-up scene does, on a headless loop of its own.</summary>
internal sealed class Launch
{
    public const string StartScene = "Startup";

    public Launch(IPreferenceStore store, Catalog catalog, int seed = 1, Action<Runtime>? beforeLoad = null, params string[] extraScenes)
    {
        Host = new HeadlessHost(seed);
        var rt = Host.Runtime;
        rt.SetService(store);
        rt.RegisterScene(StartScene, _ => CatalogSetup.CreateObject(rt, catalog, log: Log.Add));
        foreach (var name in extraScenes) rt.RegisterScene(name, _ => { });
        beforeLoad?.Invoke(rt);
        Host.LoadScene(StartScene);
        Host.StepFrames(1);
        Data = rt.FindWithTag(Tags.GameData)!.GetComponent<GameData>()!;
        Assert.Empty(rt.Exceptions);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public GameData Data { get; }
    public List<string> Log { get; } = new();
}
